using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Draws one area as its editor preview: a cell per grid position (row 0 at the bottom), the covered
/// cells lighter, and each pattern entry's movement preview through <see cref="MovementTypeAsset.DrawGUI"/>.
/// </summary>
public sealed class AreaPreview : Behaviour
{
    public RectTransform? Surface;
    public Label? Title;
    public ObstacleDescriptionAsset? Empty;
    public float MaxCellSize = 110;

    public static readonly Color CellColor = new(1, 1, 1, 0.08f);
    public static readonly Color CoveredColor = new(0.45f, 0.8f, 1f, 0.35f);

    private UiGuiPainter? _painter;

    public AreaAsset? Area { get; private set; }

    public void Show(AreaAsset area)
    {
        Area = area;
        if (Surface == null) return;
        _painter ??= new UiGuiPainter(Surface);
        _painter.Clear();
        if (Title != null) Title.Text = $"{area.Name}  <color=#A9B0DA>{area.FloorSize} x {area.SegmentSize} cells, {area.Pattern.Count} obstacles</color>";

        var size = Surface.LocalSize;
        float cell = MathF.Min(MaxCellSize, MathF.Min(size.X / Math.Max(1, area.SegmentSize), size.Y / Math.Max(1, area.FloorSize)));
        var origin = new Vector2((size.X - cell * area.SegmentSize) * 0.5f, (size.Y - cell * area.FloorSize) * 0.5f);
        for (int row = 0; row < area.FloorSize; row++)
            for (int column = 0; column < area.SegmentSize; column++)
            {
                var r = CellRect(origin, cell, area, row, column);
                var covered = area.GetValue(row, column);
                var tint = covered != null && covered != Empty ? CoveredColor : CellColor;
                _painter.DrawRect(new GuiRect(r.x + 2, r.y + 2, r.width - 4, r.height - 4), tint);
            }
        foreach (var entry in area.Pattern)
        {
            var movement = entry.Obstacle?.MovementType;
            if (movement == null || entry.Obstacle == Empty) continue;
            // A transparent black tint asks each kind for its own default tint.
            movement.DrawGUI(_painter, CellRect(origin, cell, area, entry.FloorOffset, entry.SegmentOffset), Vector2.Zero, new Color(0, 0, 0, 0));
        }
    }

    /// <summary>The rect of a local cell, y down, with row 0 at the bottom like the tower.</summary>
    public static GuiRect CellRect(Vector2 origin, float cell, AreaAsset area, int row, int column) =>
        new(origin.X + column * cell, origin.Y + (area.FloorSize - 1 - row) * cell, cell, cell);
}
