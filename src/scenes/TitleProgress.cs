using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>
/// The progress line on the title: how many of the rooms are open and how many keys have been won, read from
/// the stored scores (a won level has a score above zero and adds one key).
/// </summary>
internal sealed class TitleProgress : Component
{
    private const int FramesBetweenChecks = 30;

    /// <summary>The controller whose language and furthest level the line follows.</summary>
    public principal? Controller;

    private int _frames;
    private bool _spanish;
    private int _keys = -1;
    private int _rooms = -1;

    public override void OnEnable() => _frames = 0;

    public override void Update()
    {
        if (_frames-- > 0) return;
        _frames = FramesBetweenChecks;
        var p = Controller;
        bool spanish = p?.lengua ?? false;
        var (rooms, keys) = Count(Engine.Store, p?.nivel ?? 0);
        if (rooms == _rooms && keys == _keys && spanish == _spanish) return;
        (_rooms, _keys, _spanish) = (rooms, keys, spanish);
        var text = GameObject.GetComponent<TextObject>();
        if (text is not null) text.Text = Line(rooms, keys, spanish);
    }

    /// <summary>Rooms open (the room of the furthest level reached, at least the first) and keys won.</summary>
    public static (int Rooms, int Keys) Count(IIntStore store, int furthest)
    {
        int keys = 0;
        for (int i = 0; i < Campaign.LevelCount; i++)
            if (store.GetInt(principal.Claves.Puntos(i)) > 0) keys++;
        int rooms = Math.Clamp(Campaign.RoomOf(Math.Max(furthest, keys)) + 1, 1, Campaign.RoomCount);
        return (rooms, keys);
    }

    public static string Line(int rooms, int keys, bool spanish) => spanish
        ? string.Create(CultureInfo.InvariantCulture, $"Salas abiertas: {rooms}/{Campaign.RoomCount}   ·   Llaves: {keys}/{Campaign.LevelCount}")
        : string.Create(CultureInfo.InvariantCulture, $"Rooms open: {rooms}/{Campaign.RoomCount}   ·   Keys: {keys}/{Campaign.LevelCount}");
}
