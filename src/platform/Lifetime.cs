namespace CastleKeys.Platform;

/// <summary>Removes its object from the scene a fixed time after the object first comes to life.</summary>
public sealed class Lifetime : Component
{
    public double Seconds { get; set; } = 2;

    private double _born = double.NaN;

    public override void Start() => _born = Time;

    public override void Update()
    {
        if (!double.IsNaN(_born) && Time - _born >= Seconds) Scene.Destroy(GameObject);
    }
}
