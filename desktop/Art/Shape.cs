using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// A path being drawn: pen moves recorded by Skia's path builder, and the finished path made when it is first
/// used (and again after further moves). It stands in for a path wherever one is drawn or clipped with.
/// </summary>
internal sealed class Shape : IDisposable
{
    private readonly SKPathBuilder _builder = new();
    private SKPath? _path;

    public SKPath Path => _path ??= _builder.Snapshot();

    public static implicit operator SKPath(Shape s) => s.Path;

    public void MoveTo(float x, float y) => Edit().MoveTo(x, y);

    public void MoveTo(SKPoint p) => Edit().MoveTo(p);

    public void LineTo(float x, float y) => Edit().LineTo(x, y);

    public void LineTo(SKPoint p) => Edit().LineTo(p);

    public void QuadTo(float x1, float y1, float x2, float y2) => Edit().QuadTo(x1, y1, x2, y2);

    public void CubicTo(float x1, float y1, float x2, float y2, float x3, float y3) => Edit().CubicTo(x1, y1, x2, y2, x3, y3);

    public void Close() => Edit().Close();

    public void AddCircle(float x, float y, float r) => Edit().AddCircle(x, y, r, SKPathDirection.Clockwise);

    public void AddRect(SKRect r) => Edit().AddRect(r, SKPathDirection.Clockwise);

    public void AddRoundRect(SKRect r, float radius) => Edit().AddRoundRect(r, radius, radius, SKPathDirection.Clockwise);

    private SKPathBuilder Edit()
    {
        _path?.Dispose();
        _path = null;
        return _builder;
    }

    public void Dispose()
    {
        _path?.Dispose();
        _builder.Dispose();
    }
}
