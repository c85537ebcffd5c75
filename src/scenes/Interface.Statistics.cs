using System.Numerics;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

// The statistics panel (totals, the chart by room, the table of levels played) and the question before a reset.
internal sealed partial class Interface
{
    private readonly StatisticsParts _stats = new();

    /// <summary>The statistics panel's size; the fitter shrinks it on narrow windows.</summary>
    public static readonly Vector2 StatisticsSize = new(10.8f, 9.3f);

    private void StatisticsPanels()
    {
        var size = StatisticsSize;
        var panel = Panel("base_estadisticas", null, new Vector3(0, 12f, -1.6f), size, 160);
        SceneKit.PanelClips(panel, 0f, 12f);
        var s = _stats;
        s.Panel = panel;
        s.Title = _b.Text("statistics title", panel, new Vector3(0, 4.1f, -0.1f), 0.46f, "", color: Palette.Ink, order: 163, bold: true);

        // The totals: six cells, a value over its name.
        float cell = (size.X - 0.6f) / StatisticsView.TotalCells;
        for (int i = 0; i < StatisticsView.TotalCells; i++)
        {
            float x = -size.X / 2 + 0.3f + cell * (i + 0.5f);
            s.TotalValues[i] = _b.Text("total value " + i, panel, new Vector3(x, 3.35f, -0.1f), 0.36f, "", color: Palette.Ink, order: 163, bold: true);
            s.TotalNames[i] = _b.Text("total name " + i, panel, new Vector3(x, 2.95f, -0.1f), 0.2f, "", color: Palette.PanelEdge, order: 163);
        }

        // The chart: a picture the host paints at the size it is shown, from what the chart holds.
        var chart = _b.Shape("statistics chart", panel, Mesh.Quad, new Vector3(0, 1.3f, -0.08f), new Vector3(size.X - 0.6f, 2.7f, 1),
            new Material("statistics chart", Color.White, StatisticsChart.TextureKey), 162);
        s.Chart = chart.AddComponent<StatisticsChart>();

        // The table: a header of sort buttons, then rows of text.
        float left = -size.X / 2 + 0.3f, x0 = left;
        for (int c = 0; c < StatisticsView.Columns; c++)
        {
            float w = StatisticsView.ColumnWidths[c];
            s.ColumnX[c] = x0 + w / 2;
            var header = Button("statistics sort " + c, panel, new Vector3(x0 + w / 2, -0.35f, 0), new Vector2(w - 0.08f, 0.44f), "ordena_estadisticas", c, 164, textSize: 0.2f, blue: true);
            s.Headers[c] = header.GetRequired<Follower>().Caption!.GetRequired<TextObject>();
            x0 += w;
        }
        var stripe = new Material("statistics stripe", new Color(0.55f, 0.38f, 0.22f, 0.1f));
        for (int r = 0; r < StatisticsView.VisibleRows; r++)
        {
            float y = -0.84f - r * StatisticsView.RowHeight;
            if (r % 2 == 0) _b.Shape("statistics stripe " + r, panel, Mesh.Quad, new Vector3(0, y, -0.06f), new Vector3(size.X - 0.6f, StatisticsView.RowHeight, 1), stripe, 162);
            for (int c = 0; c < StatisticsView.Columns; c++)
                s.Cells[r, c] = _b.Text($"statistics cell {r} {c}", panel, new Vector3(s.ColumnX[c], y - 0.08f, -0.1f), 0.22f, "", color: Palette.Ink, order: 163, bold: c == 0);
        }
        s.Empty = _b.Text("statistics empty", panel, new Vector3(0, -1.6f, -0.1f), 0.28f, "", color: Palette.PanelEdge, order: 163);

        // The foot: scroll up and down with the rows shown between, and the close button.
        float foot = -4.12f;
        Button("statistics up", panel, new Vector3(left + 0.55f, foot, 0), new Vector2(1.0f, 0.62f), "desplaza_estadisticas", -1, 164, "↑", 0.34f, blue: true);
        Button("statistics down", panel, new Vector3(left + 1.65f, foot, 0), new Vector2(1.0f, 0.62f), "desplaza_estadisticas", 1, 164, "↓", 0.34f, blue: true);
        s.Range = _b.Text("statistics range", panel, new Vector3(left + 2.4f, foot - 0.08f, -0.1f), 0.22f, "", TextAlign.Left, Palette.PanelEdge, 163);
        Button("statistics close", panel, new Vector3(size.X / 2 - 1.4f, foot, 0), new Vector2(2.2f, 0.65f), "cierra_estadisticas", 0, 164, "×", 0.42f);

        // Asked before the statistics are forgotten.
        var ask = Panel("base_borrar_estadisticas", null, new Vector3(0, 12f, -2.2f), new Vector2(6.4f, 3.6f), 250);
        SceneKit.PanelClips(ask, 0.2f, 12f);
        s.Question = _b.Text("reset question", ask, new Vector3(0, 0.85f, -0.1f), 0.32f, "", color: Palette.Ink, order: 253, bold: true);
        s.Question.Width = 5.8f;
        Button("reset yes", ask, new Vector3(-1.4f, -0.9f, 0), new Vector2(2.4f, 0.8f), "borra_estadisticas", 0, 254, textSize: 0.3f);
        // The keyboard starts on keeping them: Enter at once forgets nothing.
        Button("reset no", ask, new Vector3(1.4f, -0.9f, 0), new Vector2(2.4f, 0.8f), "cierra_borrar_estadisticas", 0, 254, textSize: 0.3f, blue: true)
            .GetRequired<boton_fuck>().FirstFocus = true;
        s.Yes = Caption("reset yes");
        s.No = Caption("reset no");
        s.Ask = ask;
    }

    private void WireStatistics(principal p)
    {
        var s = _stats;
        s.MenuCaption = Caption("menu statistics");
        s.ResetCaption = Caption("reset statistics");
        var view = p.GameObject.AddComponent<StatisticsView>();
        view.Parts = s;
        p.base_estadisticas = s.Panel;
        p.base_borrar_estadisticas = s.Ask;
    }
}
