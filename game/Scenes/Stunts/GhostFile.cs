using System.Numerics;
using System.Text;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// A recorded run: the driver's command of every physics step, and the car's pose every
/// <see cref="PoseInterval"/> steps, with the run's finish. Kept small and versioned in the data
/// folder ("ghosts/career_01.ghost"); a file that is damaged, cut short or of another version is
/// refused with the reason, never half read.
/// </summary>
public sealed class GhostFile
{
    public const int Version = 1;
    public const int PoseInterval = 6;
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
        // The records go to memory first and reach the compressor in one piece: written straight
        // into it, every number was a call of its own into the native compressor.
        using var raw = new MemoryStream(64 + Commands.Count * 10 + Poses.Count * 28);
        using (var w = new BinaryWriter(raw, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Level);
            w.Write(Vehicle);
            w.Write(StepSeconds);
            w.Write(FinishSteps);
            w.Write(LeadSteps);
            w.Write(Commands.Count);
            // Full precision: a replay must give the car exactly the commands it had.
            foreach (var c in Commands)
            {
                w.Write(c.Throttle);
                w.Write(c.Steer);
                w.Write(c.Brake);
                w.Write(c.Handbrake);
            }
            w.Write(Poses.Count);
            foreach (var (p, r) in Poses)
            {
                w.Write(p.X); w.Write(p.Y); w.Write(p.Z);
                w.Write(r.X); w.Write(r.Y); w.Write(r.Z); w.Write(r.W);
            }
        }
        using var ms = new MemoryStream((int)raw.Length / 2 + 64);
        ms.Write(Magic);
        ms.Write(BitConverter.GetBytes(Version));
        // The fastest setting: the file is written at the finish line, in the frame the run ends.
        using (var z = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw.GetBuffer(), 0, (int)raw.Length);
        }
        var body = ms.ToArray();
        var all = new byte[body.Length + 8];
        body.CopyTo(all, 0);
        BitConverter.TryWriteBytes(all.AsSpan(body.Length), Checksum(body));
        return all;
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
        if (version != Version)
        {
            problem = $"version {version}, this game reads version {Version}";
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
            if (n < 0 || n > 1_000_000 || !(step > 0 && step < 1) || finish < 0 || lead < 0 || lead > n)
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
            return new GhostFile { Level = level, Vehicle = vehicle, StepSeconds = step, FinishSteps = finish, LeadSteps = lead, Commands = commands, Poses = poses };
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
        if (!File.Exists(path))
        {
            return null;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"ghost {Path.GetFileName(path)} ignored: cannot be read ({e.Message})");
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
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, overwrite: true);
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
