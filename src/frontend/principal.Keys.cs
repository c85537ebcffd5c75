using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys;

// The keys plate: the keys won in a room (one for each of its levels the progress has passed), as a count and a
// bar, and under them the level's place in its room. Both follow the stored progress, so a level played again
// neither empties the plate nor takes a key back.
public partial class principal
{
    public const int TextoPuesto = 60;

    /// <summary>The plate's line with the level's place in its room.</summary>
    public TextObject? tex_sala;

    /// <summary>Keys won in the room of level <paramref name="level"/>: its levels the stored progress has passed.</summary>
    public int LlavesDeSala(int level)
    {
        int start = Campaign.RoomOf(Math.Clamp(level, 0, Campaign.LevelCount - 1)) * Campaign.LevelsPerRoom;
        if (level >= Campaign.LevelCount) start = Campaign.LevelCount;
        return Math.Clamp(nivel - start, 0, Campaign.LevelsPerRoom);
    }

    /// <summary>The plate at rest for level <paramref name="level"/> (the one dealt, or dealt next after a win).</summary>
    private void PonLlaves(int level)
    {
        int won = LlavesDeSala(level);
        var keys = Anim(base_llave);
        keys["anim_llave1"].Speed = 0;
        keys["anim_llave1"].Time = won;
        keys.Play();
        tex_llaves.Text = won.ToString(CultureInfo.InvariantCulture) + "/" + Campaign.LevelsPerRoom.ToString(CultureInfo.InvariantCulture);
        if (tex_sala is not null)
            tex_sala.Text = level is >= 0 and < Campaign.LevelCount ? Formato(TextoPuesto, Campaign.PlaceInRoom(level) + 1) : "";
    }
}
