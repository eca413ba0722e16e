using System.Numerics;

namespace RampRush.Editor;

/// <summary>One thing the editor can place: its button label, its key and the element it puts down.</summary>
public sealed record EditorTool(string Id, string Label, PieceData Template);

/// <summary>
/// The palette: every kind the levels use, at the sizes the shipped levels use them. Road kinds
/// join the open end nearest the cursor; the rest sit on the grid where the cursor is.
/// </summary>
public static class EditorTools
{
    public static readonly Vector3 CoinSize = new(1.2f, 1.2f, 0.2f);
    public static readonly Vector3 StartSize = new(3, 1.2f, 4.5f);

    private static PieceData P(string kind, Vector3 size, Vector3 rot = default, float y = 0) =>
        new(ElementRole.Piece, kind, new Vector3(0, y, 0), rot, size);

    /// <summary>Every tool, in the palette's order (the number keys pick the first ten).</summary>
    public static IReadOnlyList<EditorTool> All { get; } = WithEveryKind(
    [
        new("road", "Straight", P("road", new Vector3(8, 0.5f, 11.1f), y: -0.25f)),
        new("curve_left", "Curve L", P("road", new Vector3(8, 0.5f, 7.1f), new Vector3(0, -15, 0), -0.25f)),
        new("curve_right", "Curve R", P("road", new Vector3(8, 0.5f, 7.1f), new Vector3(0, 15, 0), -0.25f)),
        new("slope_up", "Slope up", P("road", new Vector3(8, 0.5f, 11.1f), new Vector3(-10, 0, 0), -0.25f)),
        new("slope_down", "Slope down", P("road", new Vector3(8, 0.5f, 11.1f), new Vector3(10, 0, 0), -0.25f)),
        new("bank", "Bank", P("bank", new Vector3(8, 0.5f, 11.1f), new Vector3(0, 0, 12), -0.25f)),
        new("ramp", "Ramp", P("ramp", new Vector3(8, 1.5f, 6f), y: 0.75f)),
        new("loop", "Loop", P("loop", new Vector3(6, 12, 12), y: 6f)),
        new("plank", "Plank", P("plank", new Vector3(3, 0.3f, 10f), y: -0.15f)),
        new("landing", "Landing", P("ramp", new Vector3(8, 1.5f, 16f), new Vector3(0, 180, 0), 0.75f)),
        new("kicker", "Kicker", P("kicker", new Vector3(8, 3.4f, 12.7f), y: 1.7f)),
        new("sign", "Trick sign", P("sign", new Vector3(9.6f, 6, 0.3f), y: 3f) with { Trick = "backflip" }),
        new("halfpipe", "Half-pipe", P("halfpipe", new Vector3(14, 4, 20), y: 2f)),
        new("quarterpipe", "Quarter-pipe", P("quarterpipe", new Vector3(8, 4, 5), y: 2f)),
        new("wallride", "Wall ride", P("wallride", new Vector3(6, 0.5f, 20), new Vector3(0, 0, 38), 2f)),
        new("boost", "Boost", P("boost", new Vector3(4.8f, 0.06f, 6), y: 0.03f)),
        new("ring", "Ring", P("ring", new Vector3(6, 0.4f, 0.4f), y: 4f)),
        new("hammer", "Hammer", P("hammer", new Vector3(1.6f, 6, 1.6f), y: 3.5f) with { Period = 3, Phase = 0 }),
        new("bar", "Bar", P("bar", new Vector3(7, 0.6f, 0.6f), y: 0.8f) with { Period = 3, Phase = 0 }),
        new("slider", "Slider", P("slider", new Vector3(2, 1.5f, 2), y: 0.8f) with { Travel = 2, Period = 3, Phase = 0 }),
        new("pillar", "Pillar", P("pillar", new Vector3(1.2f, 6, 1.2f), y: -3f)),
        new("block", "Block", P("block", new Vector3(1.5f, 1.5f, 1.5f), y: 0.75f)),
        new("void", "Void", new PieceData(ElementRole.Fail, "void", new Vector3(0, -2.5f, 0), Vector3.Zero, new Vector3(10, 5, 8))),
        new("coin", "Coin", new PieceData(ElementRole.Coin, "coin", new Vector3(0, 1f, 0), Vector3.Zero, CoinSize)),
        new("start", "Start", new PieceData(ElementRole.Start, "start", new Vector3(0, 0.6f, 0), Vector3.Zero, StartSize)),
        new("finish", "Finish", new PieceData(ElementRole.Finish, "finish", new Vector3(0, 2.5f, 0), Vector3.Zero, new Vector3(10, 5, 2))),
    ]);

    // A kind the level files gain before the palette knows it still gets a tool: a 4 m box of it on the grid.
    private static List<EditorTool> WithEveryKind(List<EditorTool> tools)
    {
        foreach (var kind in RampRush.Levels.LevelLoader.PieceKindNames)
        {
            if (!tools.Any(t => t.Template.Role == ElementRole.Piece && t.Template.Kind == kind))
            {
                tools.Insert(tools.Count - 3, new(kind, char.ToUpperInvariant(kind[0]) + kind[1..], P(kind, new Vector3(4, 1, 4), y: 0.5f)));
            }
        }
        return tools;
    }

    /// <summary>The template of a tool by id.</summary>
    public static PieceData Template(string id) => All.First(t => t.Id == id).Template;

    /// <summary>
    /// A template put down where the cursor points on the ground (or on a surface at
    /// <paramref name="cursor"/>.Y): on the grid, at the template's own height above that surface.
    /// </summary>
    public static PieceData OnGrid(PieceData template, Vector3 cursor, float yaw)
    {
        var at = TrackEditModel.SnapToGrid(cursor);
        var pos = new Vector3(at.X, cursor.Y + template.Pos.Y, at.Z);
        return template with { Pos = TrackEditModel.Round(pos), Rot = template.Rot with { Y = Angles.Wrap(template.Rot.Y + yaw) } };
    }
}
