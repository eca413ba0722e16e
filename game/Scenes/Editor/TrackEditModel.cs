using System.Numerics;
using RampRush.Levels;

namespace RampRush.Editor;

/// <summary>
/// The level being edited, apart from any scene: its elements in file order, every change as a
/// step of an undo stack (each step one or more elements, before and after), road snapping and
/// the grid, and the level file it reads from and writes to. The editor scene draws it and turns
/// clicks and keys into its calls; the tests drive it directly.
/// </summary>
public sealed class TrackEditModel
{
    /// <summary>Steps kept on the undo stack; the oldest go first beyond this.</summary>
    public const int UndoLimit = 10_000;

    /// <summary>Spacing of the grid that pieces other than road sit on, metres.</summary>
    public const float Grid = 1f;

    /// <summary>How near an open road end a road piece must be put to snap to it, metres.</summary>
    public const float SnapRadius = 6f;

    private readonly List<EditElement> _items = [];
    private readonly Dictionary<int, int> _index = [];
    private bool _indexStale;
    private readonly LinkedList<Change[]> _undo = new();
    private readonly Stack<Change[]> _redo = new();
    private int _nextId = 1;
    private int _trackChangesAtLoad;

    private readonly record struct Change(int Id, int Index, PieceData? Before, PieceData? After);

    public string Name { get; set; } = "My Track";

    /// <summary>"Career" (on the ground) or "GT" (high over the sea).</summary>
    public string ModeName { get; set; } = "Career";

    public int Reward { get; set; }

    public string? SettingName { get; set; }

    public string? SkyName { get; set; }

    /// <summary>Medal times: from the level file, or from the last validation; cleared by any change to the track.</summary>
    public MedalTimes? Medals { get; private set; }

    /// <summary>The autopilot's time when the track was last validated, null when it was not or has changed since.</summary>
    public float? ValidatedTime { get; private set; }

    /// <summary>The level was read from a file without the editor's fields, and nothing has changed since (it saves as it was).</summary>
    public bool Untouched { get; private set; }

    /// <summary>The path read from the file, kept while the track is as it was read.</summary>
    private List<PathPoint>? _filePath;

    /// <summary>Goes up with every change, undo and redo: the scene redraws when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Changes to the track since it was made (undo counts too).</summary>
    public int TrackChanges { get; private set; }

    public IReadOnlyList<EditElement> Elements => _items;

    public int UndoCount => _undo.Count;

    public int RedoCount => _redo.Count;

    public int Count => _items.Count;

    /// <summary>A new plot: a start at the mode's start, facing +Z, on one straight of road.</summary>
    public static TrackEditModel Empty(string mode = "Career")
    {
        var m = new TrackEditModel { ModeName = mode };
        float road = mode == "GT" ? 40f : 0f;
        m.Insert(new PieceData(ElementRole.Start, "start", new Vector3(0, road + 0.6f, 0), Vector3.Zero, new Vector3(3, 1.2f, 4.5f)));
        m.Insert(EditorTools.Template("road") with { Pos = new Vector3(0, road - 0.25f, 2) });
        m.ClearHistory();
        return m;
    }

    public bool TryGet(int id, out PieceData data)
    {
        int i = IndexOf(id);
        data = i >= 0 ? _items[i].Data : null!;
        return i >= 0;
    }

    public PieceData Get(int id) => _items[IndexOf(id)].Data;

    public int IndexOf(int id)
    {
        if (_indexStale)
        {
            _index.Clear();
            for (int i = 0; i < _items.Count; i++)
            {
                _index[_items[i].Id] = i;
            }

            _indexStale = false;
        }
        return _index.TryGetValue(id, out int at) ? at : -1;
    }

    /// <summary>The start element, when there is one.</summary>
    public EditElement? Start => Find(ElementRole.Start);

    public EditElement? Finish => Find(ElementRole.Finish);

    private EditElement? Find(ElementRole role)
    {
        foreach (var e in _items)
        {
            if (e.Data.Role == role)
            {
                return e;
            }
        }

        return null;
    }

    // ---- edits: each one step of the undo stack ----

    /// <summary>Adds an element (a start or finish replaces the one there was) and returns its id.</summary>
    public int Place(PieceData data)
    {
        var changes = new List<Change>();
        if (data.Role is ElementRole.Start or ElementRole.Finish && Find(data.Role) is { } old)
        {
            changes.Add(new Change(old.Id, IndexOf(old.Id), old.Data, null));
        }

        int id = _nextId++;
        changes.Add(new Change(id, _items.Count - changes.Count, null, data));
        Apply(changes.ToArray());
        return id;
    }

    /// <summary>Replaces elements with new values (a drag, a rotation, a change of size), one step.</summary>
    public void Update(IEnumerable<(int Id, PieceData Data)> updates)
    {
        var changes = new List<Change>();
        foreach (var (id, data) in updates)
        {
            int i = IndexOf(id);
            if (i >= 0 && _items[i].Data != data)
            {
                changes.Add(new Change(id, i, _items[i].Data, data));
            }
        }
        if (changes.Count > 0)
        {
            Apply(changes.ToArray());
        }
    }

    public void Update(int id, PieceData data) => Update([(id, data)]);

    public void Move(IEnumerable<int> ids, Vector3 delta) =>
        Update(ids.Where(id => IndexOf(id) >= 0).Select(id => (id, Get(id) with { Pos = Round(Get(id).Pos + delta) })).ToList());

    /// <summary>Turns elements about the upright axis through <paramref name="pivot"/> (their middle when null).</summary>
    public void Rotate(IReadOnlyCollection<int> ids, float degrees, Vector3? pivot = null)
    {
        var live = ids.Where(id => IndexOf(id) >= 0).ToList();
        if (live.Count == 0)
        {
            return;
        }

        var centre = pivot ?? Middle(live);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * PieceData.Deg);
        Update(live.Select(id =>
        {
            var d = Get(id);
            var pos = centre + Vector3.Transform(d.Pos - centre, turn);
            return (id, d with { Pos = Round(pos), Rot = d.Rot with { Y = Angles.Wrap(d.Rot.Y + degrees) } });
        }).ToList());
    }

    /// <summary>Copies of the elements, moved by <paramref name="offset"/>; a start or finish is not copied. Returns the new ids.</summary>
    public List<int> Duplicate(IEnumerable<int> ids, Vector3 offset)
    {
        var changes = new List<Change>();
        var made = new List<int>();
        foreach (var id in ids)
        {
            if (IndexOf(id) < 0 || Get(id).Role is ElementRole.Start or ElementRole.Finish)
            {
                continue;
            }

            int copy = _nextId++;
            made.Add(copy);
            changes.Add(new Change(copy, _items.Count + changes.Count, null, Get(id) with { Pos = Round(Get(id).Pos + offset) }));
        }
        if (changes.Count > 0)
        {
            Apply(changes.ToArray());
        }

        return made;
    }

    public void Delete(IEnumerable<int> ids)
    {
        // highest index first, so undo puts each back where it was
        var changes = ids.Distinct().Select(id => (id, i: IndexOf(id))).Where(x => x.i >= 0)
            .OrderByDescending(x => x.i).Select(x => new Change(x.id, x.i, _items[x.i].Data, null)).ToArray();
        if (changes.Length > 0)
        {
            Apply(changes);
        }
    }

    public bool Undo()
    {
        if (_undo.Last is not { } last)
        {
            return false;
        }

        _undo.RemoveLast();
        var step = last.Value;
        var back = new Change[step.Length];
        for (int i = 0; i < step.Length; i++)
        {
            var c = step[step.Length - 1 - i];
            back[i] = c with { Before = c.After, After = c.Before };
        }
        Run(back);
        _redo.Push(step);
        return true;
    }

    public bool Redo()
    {
        if (!_redo.TryPop(out var step))
        {
            return false;
        }

        Run(step);
        _undo.AddLast(step);
        return true;
    }

    /// <summary>Forgets every step (a fresh plot or a level just read has nothing to undo).</summary>
    public void ClearHistory()
    {
        _undo.Clear();
        _redo.Clear();
    }

    private void Apply(Change[] step)
    {
        Run(step);
        _undo.AddLast(step);
        if (_undo.Count > UndoLimit)
        {
            _undo.RemoveFirst();
        }

        _redo.Clear();
    }

    private void Run(Change[] step)
    {
        foreach (var c in step)
        {
            if (c.Before == null)
            {
                _items.Insert(Math.Clamp(c.Index, 0, _items.Count), new EditElement(c.Id, c.After!));
                _indexStale = true;
            }
            else if (c.After == null)
            {
                _items.RemoveAt(IndexOf(c.Id));
                _indexStale = true;
            }
            else
            {
                _items[IndexOf(c.Id)] = new EditElement(c.Id, c.After);
            }
        }
        Version++;
        TrackChanges++;
        Untouched = false;
        ValidatedTime = null;
        Medals = null;
    }

    // Puts an element in without a step (building a level from its file).
    private void Insert(PieceData data)
    {
        _items.Add(new EditElement(_nextId++, data));
        _indexStale = true;
        Version++;
    }

    private Vector3 Middle(List<int> ids)
    {
        var sum = Vector3.Zero;
        foreach (var id in ids)
        {
            sum += Get(id).Pos;
        }

        return Round(sum / ids.Count);
    }

    /// <summary>Millimetres, as level files keep them.</summary>
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);

    // ---- snapping ----

    /// <summary>A point on the grid (x and z; the height is kept).</summary>
    public static Vector3 SnapToGrid(Vector3 p, float step = Grid) =>
        new(MathF.Round(p.X / step) * step + 0f, p.Y, MathF.Round(p.Z / step) * step + 0f);

    /// <summary>
    /// Ends of road pieces that no other road piece joins (where the next piece can go), and the
    /// start when no road runs from it. <paramref name="except"/> leaves pieces out (those being moved).
    /// </summary>
    public List<RoadEnd> OpenEnds(IReadOnlySet<int>? except = null)
    {
        if (except == null && _openEndsVersion == Version && _openEnds != null)
        {
            return _openEnds;
        }

        var ends = new List<(RoadEnd End, int Id)>(_items.Count);
        foreach (var e in _items)
        {
            if (except?.Contains(e.Id) == true || !e.Data.IsRoad)
            {
                continue;
            }
            // each piece's ends are worked out once for as long as it stays as it is
            if (!_ends.TryGetValue(e.Id, out var known) || !ReferenceEquals(known.Data, e.Data))
            {
                _ends[e.Id] = known = (e.Data, e.Data.End(true)!.Value, e.Data.End(false)!.Value);
            }

            ends.Add((known.B, e.Id));
            ends.Add((known.A, e.Id));
        }
        // ends in order along X: an end's partner lies within half a metre of it, so a short scan finds it
        var order = new int[ends.Count];
        var xs = new float[ends.Count];
        for (int i = 0; i < ends.Count; i++)
        {
            order[i] = i;
            xs[i] = ends[i].End.Point.X;
        }
        Array.Sort(xs, order);
        var joined = new bool[ends.Count];
        for (int a = 0; a < order.Length; a++)
        {
            var pa = ends[order[a]].End.Point;
            for (int b = a + 1; b < order.Length && xs[b] - xs[a] < 0.5f; b++)
            {
                if (ends[order[b]].Id != ends[order[a]].Id && Vector3.DistanceSquared(pa, ends[order[b]].End.Point) < 0.25f)
                {
                    joined[order[a]] = true;
                    joined[order[b]] = true;
                }
            }
        }
        var open = new List<RoadEnd>();
        for (int i = 0; i < ends.Count; i++)
        {
            if (!joined[i])
            {
                open.Add(ends[i].End);
            }
        }

        if (except == null)
        {
            _openEnds = open;
            _openEndsVersion = Version;
        }
        return open;
    }

    private List<RoadEnd>? _openEnds;
    private readonly Dictionary<int, (PieceData Data, RoadEnd B, RoadEnd A)> _ends = [];
    private int _openEndsVersion = -1;

    /// <summary>
    /// A road piece put with its end A on the open end nearest <paramref name="cursor"/> (within
    /// <see cref="SnapRadius"/>), turned to lead on from it; the template's own pitch, yaw and roll
    /// are added to the end's heading (a curve turns, a slope climbs). Null when no end is near.
    /// </summary>
    public PieceData? SnapRoad(PieceData template, Vector3 cursor, IReadOnlySet<int>? except = null)
    {
        if (!template.IsRoad)
        {
            return null;
        }

        RoadEnd? best = null;
        float bestDistance = SnapRadius * SnapRadius;
        foreach (var end in OpenEnds(except))
        {
            var flat = end.Point - cursor;
            flat.Y = 0;
            float d = flat.LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = end;
            }
        }
        return best is { } e ? JoinTo(template, e) : null;
    }

    /// <summary>How far ahead of a lip a landing ramp's high end goes, metres (the starter car clears it at its cruising speed).</summary>
    public const float JumpGap = 12f;

    /// <summary>A ramp turned about (its high end towards the car): what a jump lands on.</summary>
    public static bool IsLanding(PieceData d) => d.Kind == "ramp" && MathF.Abs(MathF.Abs(d.Rot.Y) - 180) < 1;

    /// <summary>The template placed so that its end A sits on <paramref name="end"/>, heading on from it.</summary>
    public static PieceData JoinTo(PieceData template, RoadEnd end)
    {
        if (IsLanding(template))
        {
            // a landing ramp goes a jump's gap ahead, level, its high lip at the height of the end
            var flat = new Vector3(end.Forward.X, 0, end.Forward.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            var landing = template with { Rot = new Vector3(0, Angles.Wrap(end.Yaw + template.Rot.Y), template.Rot.Z), Pos = Vector3.Zero };
            var lip = end.Point + flat * JumpGap;
            var high = new Vector3(0, landing.Size.Y / 2, landing.Size.Z / 2);
            return landing with { Pos = Round(lip - Vector3.Transform(high, landing.Rotation)) };
        }
        var rot = new Vector3(MathF.Round(end.Pitch + template.Rot.X, 3), Angles.Wrap(end.Yaw + template.Rot.Y), template.Rot.Z);
        var placed = template with { Rot = rot, Pos = Vector3.Zero };
        var pos = end.Point - Vector3.Transform(placed.LocalA(), placed.Rotation);
        return placed with { Pos = Round(pos) };
    }

    // ---- the level file ----

    /// <summary>An editor model of a level file (its pieces, coins, fail volumes, finish and start, in file order).</summary>
    public static TrackEditModel FromLevel(LevelFile level)
    {
        var m = new TrackEditModel
        {
            Name = level.Name,
            ModeName = level.ModeName,
            Reward = level.Reward,
            SettingName = level.SettingName,
            SkyName = level.SkyName,
        };
        foreach (var p in level.Pieces)
        {
            m.Insert(new PieceData(ElementRole.Piece, p.KindName, p.Pos, p.Rot, p.Size, p.Period, p.Phase, p.Travel, p.Trick));
        }

        foreach (var c in level.Coins)
        {
            m.Insert(new PieceData(ElementRole.Coin, "coin", c, Vector3.Zero, EditorTools.CoinSize));
        }

        foreach (var f in level.Fail)
        {
            m.Insert(new PieceData(ElementRole.Fail, f.KindName ?? "void", f.Pos, f.Rot, f.Size));
        }

        if (level.Finish is { } fin)
        {
            m.Insert(new PieceData(ElementRole.Finish, "finish", fin.Pos, fin.Rot, fin.Size));
        }

        var start = level.Editor is { } ed ? (ed.Start, ed.Yaw) : (level.Path.Count > 0 ? level.Path[0].At : level.StartPosition, 0f);
        m.Insert(new PieceData(ElementRole.Start, "start", start.Item1, new Vector3(0, start.Item2, 0), EditorTools.StartSize));
        m._filePath = level.Path.Select(p => new PathPoint { At = p.At, Speed = p.Speed, Air = p.Air }).ToList();
        m.Medals = level.Medals;
        m.ValidatedTime = level.Editor?.Autopilot;
        m.Untouched = level.Editor == null;
        m.ClearHistory();
        m._trackChangesAtLoad = m.TrackChanges;
        return m;
    }

    /// <summary>The path the level file gets: the one it was read with while the track is unchanged, else the line the editor works out along the road.</summary>
    public List<PathPoint> Path(out List<int> pieceOfPoint)
    {
        if (_filePath is { Count: >= 2 } kept && TrackChanges == _trackChangesAtLoad)
        {
            pieceOfPoint = [];
            return kept;
        }
        return CentreLine.Build(this, out pieceOfPoint);
    }

    /// <summary>The level file of the track as it stands (<see cref="LevelWriter"/> writes it).</summary>
    public LevelFile ToLevel()
    {
        var level = new LevelFile
        {
            Name = Name,
            ModeName = ModeName,
            Reward = Reward,
            SettingName = SettingName,
            SkyName = SkyName,
            Medals = Medals,
        };
        foreach (var e in _items)
        {
            var d = e.Data;
            switch (d.Role)
            {
                case ElementRole.Piece: level.Pieces.Add(d.ToPiece()); break;
                case ElementRole.Coin: level.Coins.Add(d.Pos); break;
                case ElementRole.Fail: level.Fail.Add(d.ToTrigger()); break;
                case ElementRole.Finish: level.Finish = d.ToTrigger(); break;
            }
        }
        level.Path = Path(out _);
        if (!Untouched && Start is { } s)
        {
            level.Editor = new EditorFields { Version = EditorFields.CurrentVersion, Start = s.Data.Pos, Yaw = s.Data.Rot.Y, Autopilot = ValidatedTime };
        }

        return level;
    }

    /// <summary>Marks a level read from a file as the editor's own (a copy of a shipped level): it saves with the editor's fields.</summary>
    public void Touch()
    {
        Untouched = false;
        Version++;
    }

    /// <summary>
    /// The level as the game builds it, without working out its line: pieces, coins, fail volumes
    /// and finish with their kinds, mode, setting and sky (what the editor draws and drives on).
    /// </summary>
    /// <param name="withParts">With its pieces, coins and fail volumes; without them the level gives a piece its colours only.</param>
    public LevelFile LookLevel(bool withParts = true)
    {
        var level = new LevelFile { Name = Name, ModeName = ModeName, SettingName = SettingName, SkyName = SkyName };
        foreach (var e in _items)
        {
            var d = e.Data;
            if (!withParts && d.Role != ElementRole.Finish)
            {
                continue;
            }

            switch (d.Role)
            {
                case ElementRole.Piece: level.Pieces.Add(d.ToPiece()); break;
                case ElementRole.Coin: level.Coins.Add(d.Pos); break;
                case ElementRole.Fail: level.Fail.Add(d.ToTrigger()); break;
                case ElementRole.Finish: level.Finish = d.ToTrigger(); break;
            }
        }
        level.Mode = ModeName == "GT" ? LevelMode.GT : LevelMode.Career;
        level.Setting = Enum.TryParse<GroundSetting>(SettingName, true, out var setting) ? setting : GroundSetting.Meadow;
        level.Sky = Enum.TryParse<SkyKind>(SkyName, true, out var sky) ? sky : SkyKind.Day;
        return level;
    }

    /// <summary>The text of the level file.</summary>
    public string Save() => LevelWriter.Write(ToLevel());

    /// <summary>Reads a level file's text (checked as every level is) into a model.</summary>
    /// <exception cref="LevelFormatException">The text is not a level the game can play.</exception>
    public static TrackEditModel Load(string json, string fileName) => FromLevel(LevelLoader.Parse(json, fileName));

    /// <summary>
    /// Marks the track valid with the autopilot's finish time and gives it medal times by the rule
    /// of the shipped levels (gold 3 %, silver 15 %, bronze 35 % over it, rounded up to the tenth;
    /// the author time the autopilot's own, rounded up to the hundredth; tools/levelgen's MEDAL_FACTORS).
    /// </summary>
    public void MarkValid(float autopilotSeconds)
    {
        ValidatedTime = MathF.Round(autopilotSeconds, 2);
        Medals = MedalsFor(autopilotSeconds);
        Untouched = false;
        Version++;
    }

    public static MedalTimes MedalsFor(float seconds)
    {
        static float Up(double t) => (float)(Math.Ceiling(Math.Round(t * 10, 6)) / 10);
        return new MedalTimes
        {
            Gold = Up(seconds * 1.03),
            Silver = Up(seconds * 1.15),
            Bronze = Up(seconds * 1.35),
            Author = (float)(Math.Ceiling(Math.Round(seconds * 100.0, 4)) / 100),
        };
    }
}
