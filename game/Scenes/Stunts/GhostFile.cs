using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using RampRush.Platform.Storage;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.Stunts;

/// <summary>What a player did to a run beside driving it, at a physics step: what a replay must do at that step too.</summary>
public enum GhostEventKind : byte
{
    /// <summary>The run went back to the state at the start of command <see cref="GhostEvent.Target"/> (a rewind).</summary>
    Rewind = 1,

    /// <summary>The car was put back on the road at the last point it drove (a reset).</summary>
    ResetCar = 2,

    /// <summary>The run started again in place from the state at command <see cref="GhostEvent.Target"/>, the run clock's start (an instant restart).</summary>
    Restart = 3,

    /// <summary>After a fall into a fail zone, the car was put back at the start (its velocity cleared again six steps later).</summary>
    Respawn = 4,
}

/// <summary>
/// One event of a recorded run, applied at the start of the physics step that reads command
/// <paramref name="Step"/> (an index into <see cref="GhostFile.Commands"/>), before the car does.
/// </summary>
public readonly record struct GhostEvent(int Step, GhostEventKind Kind, int Target = 0);

/// <summary>
/// A recorded run: the driver's command of every physics step, and the car's pose every
/// <see cref="PoseInterval"/> steps, with the run's finish. Kept small and versioned in the data
/// folder ("ghosts/career_01.ghost"); a file that is damaged, cut short or of another version is
/// refused with the reason, never half read.
/// </summary>
public sealed class GhostFile
{
    /// <summary>The version this game writes: 2 adds the run's events (rewinds, resets, restarts) after the poses.</summary>
    public const int Version = 2;

    /// <summary>The oldest version it still reads: 1, the same records without events.</summary>
    public const int OldestVersion = 1;

    /// <summary>Room for a run's events made with the rest (a longer list grows when written).</summary>
    private const int ReservedEvents = 256;
    public const int PoseInterval = 6;

    /// <summary>The most commands a ghost may hold (about 4.6 hours of driving); a file claiming more is refused.</summary>
    public const int MaxCommands = 1_000_000;

    /// <summary>The largest file a ghost of <see cref="MaxCommands"/> steps can be (what a reader needs to accept at most).</summary>
    public static int MaxBytes => PackedSize(RawSize(ReservedNameChars, MaxCommands, MaxCommands / PoseInterval + 2, MaxEvents));

    /// <summary>The most events a ghost may hold; a file claiming more is refused.</summary>
    public const int MaxEvents = 100_000;
    private static readonly byte[] Magic = "RRGH"u8.ToArray();

    public string Level { get; init; } = "";
    public int Vehicle { get; init; }
    public float StepSeconds { get; init; } = 1f / 60f;

    /// <summary>Physics steps from the controls coming on to the finish.</summary>
    public int FinishSteps { get; init; }

    /// <summary>Steps the car drove before the run clock started (the end of the intro).</summary>
    public int LeadSteps { get; init; }

    /// <summary>The car's command of every step it drove, from its first.</summary>
    public List<VehicleCommand> Commands { get; init; } = [];
    public List<(Vector3 Position, Quaternion Rotation)> Poses { get; init; } = [];

    /// <summary>
    /// The run's rewinds, resets and restarts, in step order. The commands hold every step the car
    /// drove, those a rewind or restart took back too, so that a replay of all of them with these
    /// events reaches the same state at every step; the poses are the run as it stands (the ghost).
    /// </summary>
    public List<GhostEvent> Events { get; init; } = [];

    /// <summary>
    /// Commands the events took back (a rewind's steps, a restarted run's): those the run's own
    /// time does not count. Commands = lead + finish steps + these, for a finished run.
    /// </summary>
    public int TakenBackSteps => Commands.Count - TimelineAt(Commands.Count);

    /// <summary>Steps of the run as it stands (lead included) when the step of command <paramref name="index"/> starts.</summary>
    public int TimelineAt(int index)
    {
        // Each rewind or restart starts a stretch of commands that carries on the run from an
        // earlier point of it: where its target stood, or the clock's start.
        var from = new List<(int Index, int Timeline)> { (0, 0) };
        foreach (var e in Events)
        {
            if (e.Step > index)
            {
                break;
            }
            if (e.Kind == GhostEventKind.Rewind)
            {
                from.Add((e.Step, At(from, e.Target)));
            }
            else if (e.Kind == GhostEventKind.Restart)
            {
                from.Add((e.Step, LeadSteps));
            }
        }
        return At(from, index);

        static int At(List<(int Index, int Timeline)> from, int i)
        {
            for (int k = from.Count - 1; k > 0; k--)
            {
                if (from[k].Index <= i)
                {
                    return from[k].Timeline + i - from[k].Index;
                }
            }
            return i;
        }
    }

    public float FinishSeconds => FinishSteps * StepSeconds;

    /// <summary>The pose at <paramref name="step"/>, between the two checkpoints around it.</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(float step)
    {
        if (Poses.Count == 0)
        {
            return (Vector3.Zero, Quaternion.Identity);
        }
        float at = Math.Clamp(step / PoseInterval, 0, Poses.Count - 1);
        int i = Math.Min((int)at, Poses.Count - 1);
        int j = Math.Min(i + 1, Poses.Count - 1);
        float t = at - i;
        return (Vector3.Lerp(Poses[i].Position, Poses[j].Position, t), Quaternion.Slerp(Poses[i].Rotation, Poses[j].Rotation, t));
    }

    public byte[] ToBytes()
    {
        lock (Scratch)
        {
            int n = EncodeLocked(Level, Vehicle, StepSeconds, FinishSteps, LeadSteps, CollectionsMarshal.AsSpan(Commands), CollectionsMarshal.AsSpan(Poses), CollectionsMarshal.AsSpan(Events));
            return _packed.AsSpan(0, n).ToArray();
        }
    }

    // One scratch for the process: a long run's records pass 85 KB, and buffers of that size made
    // at every finish went to the large object heap and brought on a full collection in the frame
    // the level-complete panel came up in. The buffers only grow, to the longest run written yet.
    private static readonly Lock Scratch = new();
    private static byte[] _raw = [];
    private static byte[] _packed = [];
    private static MemoryStream? _packedStream;

    /// <summary>The scratch is for the process: it holds no run's state between two writes.</summary>
    static void ResetStatics() { }

    /// <summary>
    /// Makes room for a run of <paramref name="steps"/> physics steps before it is written, so that
    /// writing it allocates nothing large (a level's start calls this, behind its loading look).
    /// </summary>
    public static void Reserve(int steps)
    {
        lock (Scratch)
        {
            Grow(RawSize(ReservedNameChars, steps, steps / PoseInterval + 1, ReservedEvents));
        }
    }

    // Level names are short ("career_01"); a longer one grows the scratch when it is written.
    private const int ReservedNameChars = 32;

    private static int RawSize(int nameChars, int commands, int poses, int events) => 5 + Encoding.UTF8.GetMaxByteCount(nameChars) + 20 + commands * 13 + 4 + poses * 28 + 4 + events * 9;

    // Deflate never grows its input by more than a few bytes a block; the header and checksum come on top.
    private static int PackedSize(int rawSize) => 16 + rawSize + rawSize / 64 + 64;

    private static void Grow(int rawSize)
    {
        if (_raw.Length < rawSize)
        {
            _raw = new byte[rawSize];
        }
        if (_packed.Length < PackedSize(rawSize))
        {
            _packed = new byte[PackedSize(rawSize)];
            _packedStream = null;
        }
    }

    // The file, into _packed: magic, version, the deflated records, and the checksum of all before it.
    private static int EncodeLocked(string level, int vehicle, float step, int finish, int lead, ReadOnlySpan<VehicleCommand> commands, ReadOnlySpan<(Vector3 Position, Quaternion Rotation)> poses, ReadOnlySpan<GhostEvent> events)
    {
        Grow(RawSize(level.Length, commands.Length, poses.Length, events.Length));
        var raw = _raw.AsSpan();
        int at = 0;
        // The records as a BinaryWriter lays them out: a string with its 7-bit encoded length,
        // little-endian numbers, a bool as one byte. Full precision: a replay must give the car
        // exactly the commands it had.
        int nameBytes = Encoding.UTF8.GetBytes(level, raw[5..]);
        for (uint v = (uint)nameBytes; ; v >>= 7)
        {
            raw[at++] = (byte)(v >= 0x80 ? (v & 0x7F) | 0x80 : v);
            if (v < 0x80)
            {
                break;
            }
        }
        if (at < 5)
        {
            raw.Slice(5, nameBytes).CopyTo(raw[at..]);
        }
        at += nameBytes;
        at = PutInt(raw, at, vehicle);
        at = PutFloat(raw, at, step);
        at = PutInt(raw, at, finish);
        at = PutInt(raw, at, lead);
        at = PutInt(raw, at, commands.Length);
        foreach (var c in commands)
        {
            at = PutFloat(raw, at, c.Throttle);
            at = PutFloat(raw, at, c.Steer);
            at = PutFloat(raw, at, c.Brake);
            raw[at++] = c.Handbrake ? (byte)1 : (byte)0;
        }
        at = PutInt(raw, at, poses.Length);
        foreach (var (p, r) in poses)
        {
            at = PutFloat(raw, at, p.X); at = PutFloat(raw, at, p.Y); at = PutFloat(raw, at, p.Z);
            at = PutFloat(raw, at, r.X); at = PutFloat(raw, at, r.Y); at = PutFloat(raw, at, r.Z); at = PutFloat(raw, at, r.W);
        }
        // Version 2: the events, each its step, its kind as one byte and its target.
        at = PutInt(raw, at, events.Length);
        foreach (var e in events)
        {
            at = PutInt(raw, at, e.Step);
            raw[at++] = (byte)e.Kind;
            at = PutInt(raw, at, e.Target);
        }

        // A stream over the scratch that cannot grow: deflate writes into it, nothing is copied.
        var ms = _packedStream ??= new MemoryStream(_packed, 0, _packed.Length, writable: true, publiclyVisible: true);
        ms.Position = 0;
        ms.Write(Magic);
        Span<byte> version = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(version, Version);
        ms.Write(version);
        // The fastest setting: the file is written at the finish line, in the frame the run ends.
        using (var z = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(_raw, 0, at);
        }
        int body = (int)ms.Position;
        BinaryPrimitives.WriteUInt64LittleEndian(_packed.AsSpan(body, 8), Checksum(_packed.AsSpan(0, body)));
        return body + 8;
    }

    private static int PutInt(Span<byte> to, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(to[at..], value);
        return at + 4;
    }

    private static int PutFloat(Span<byte> to, int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to[at..], value);
        return at + 4;
    }

    /// <summary>Reads a ghost; <paramref name="problem"/> says why a file is refused.</summary>
    public static GhostFile? Parse(byte[] data, out string? problem)
    {
        problem = null;
        if (data.Length < 16 || !data.AsSpan(0, 4).SequenceEqual(Magic))
        {
            problem = "not a ghost file";
            return null;
        }
        // The version first: a file of another version is whole but not ours to read.
        int version = BitConverter.ToInt32(data, 4);
        if (version < OldestVersion || version > Version)
        {
            problem = $"version {version}, this game reads versions {OldestVersion} to {Version}";
            return null;
        }
        var body = data.AsSpan(0, data.Length - 8);
        if (BitConverter.ToUInt64(data, data.Length - 8) != Checksum(body))
        {
            problem = "damaged (checksum mismatch)";
            return null;
        }
        try
        {
            using var z = new System.IO.Compression.DeflateStream(new MemoryStream(data, 8, data.Length - 16), System.IO.Compression.CompressionMode.Decompress);
            using var r = new BinaryReader(z, Encoding.UTF8);
            string level = r.ReadString();
            int vehicle = r.ReadInt32();
            float step = r.ReadSingle();
            int finish = r.ReadInt32();
            int lead = r.ReadInt32();
            int n = r.ReadInt32();
            if (n < 0 || n > MaxCommands || !(step > 0 && step < 1) || finish < 0 || lead < 0 || lead > n)
            {
                problem = "impossible header";
                return null;
            }
            var commands = new List<VehicleCommand>(n);
            for (int i = 0; i < n; i++)
            {
                commands.Add(new VehicleCommand(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadBoolean()));
            }
            int m = r.ReadInt32();
            if (m < 0 || m > n / PoseInterval + 2)
            {
                problem = "impossible pose count";
                return null;
            }
            var poses = new List<(Vector3, Quaternion)>(m);
            for (int i = 0; i < m; i++)
            {
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                poses.Add((p, q));
            }
            var events = new List<GhostEvent>();
            if (version >= 2)
            {
                int k = r.ReadInt32();
                if (k < 0 || k > Math.Min(n, MaxEvents))
                {
                    problem = "impossible event count";
                    return null;
                }
                for (int i = 0; i < k; i++)
                {
                    var e = new GhostEvent(r.ReadInt32(), (GhostEventKind)r.ReadByte(), r.ReadInt32());
                    bool known = e.Kind is GhostEventKind.Rewind or GhostEventKind.ResetCar or GhostEventKind.Restart or GhostEventKind.Respawn;
                    bool inOrder = e.Step >= (i == 0 ? 0 : events[i - 1].Step) && e.Step <= n;
                    bool target = e.Kind is GhostEventKind.ResetCar or GhostEventKind.Respawn ? e.Target == 0 : e.Target >= lead && e.Target <= e.Step;
                    if (!known || !inOrder || !target)
                    {
                        problem = $"impossible event {i}";
                        return null;
                    }
                    events.Add(e);
                }
            }
            // a file longer than its records can make is not one this game wrote
            if (data.Length > PackedSize(RawSize(level.Length, n, m, events.Count)))
            {
                problem = "longer than its records";
                return null;
            }
            return new GhostFile { Level = level, Vehicle = vehicle, StepSeconds = step, FinishSteps = finish, LeadSteps = lead, Commands = commands, Poses = poses, Events = events };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            problem = "cut short or unreadable";
            return null;
        }
    }

    /// <summary>The ghost of a level in the data folder, or null (with a warning when one is there but unusable).</summary>
    public static GhostFile? Load(string path, string level, Action<string> warn)
    {
        var outcome = SafeFile.TryRead(path, MaxBytes, out var data);
        if (outcome == SafeFile.Outcome.Missing)
        {
            return null;
        }
        if (outcome != SafeFile.Outcome.Read)
        {
            warn($"ghost {Path.GetFileName(path)} ignored: {SafeFile.Why(outcome, MaxBytes)}");
            return null;
        }
        var ghost = Parse(data, out var problem);
        if (ghost != null && ghost.Level != level)
        {
            problem = $"recorded on {ghost.Level}";
            ghost = null;
        }
        if (ghost == null)
        {
            warn($"ghost {Path.GetFileName(path)} ignored: {problem}");
        }
        return ghost;
    }

    /// <summary>Writes the ghost beside its final name first, so a crash never leaves half a file.</summary>
    public void Save(string path) => Save(path, Level, Vehicle, StepSeconds, FinishSteps, LeadSteps, CollectionsMarshal.AsSpan(Commands), CollectionsMarshal.AsSpan(Poses), CollectionsMarshal.AsSpan(Events));

    /// <summary>Writes a run as a ghost file straight from its records (the same bytes as <see cref="ToBytes"/>).</summary>
    public static void Save(string path, string level, int vehicle, float step, int finish, int lead, ReadOnlySpan<VehicleCommand> commands, ReadOnlySpan<(Vector3 Position, Quaternion Rotation)> poses, ReadOnlySpan<GhostEvent> events)
    {
        // the ghosts folder lies in the data folder: a link in its place that leads out is refused
        string? root = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(path)));
        lock (Scratch)
        {
            int n = EncodeLocked(level, vehicle, step, finish, lead, commands, poses, events);
            SafeFile.Write(path, _packed.AsSpan(0, n), root);
        }
    }

    /// <summary>Where the ghost of <paramref name="level"/> ("career_01") lives in a data folder.</summary>
    public static string PathFor(string dataDirectory, string level) => Path.Combine(dataDirectory, "ghosts", level + ".ghost");

    // FNV-1a, 64 bits: enough to tell a damaged file from a good one.
    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
        {
            h = (h ^ b) * 1099511628211UL;
        }
        return h;
    }
}
