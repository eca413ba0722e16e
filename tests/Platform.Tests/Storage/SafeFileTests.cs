/*
 * Checks how SafeFile reads, writes, copies and classifies a path when something other than a
 * plain file may sit there. xUnit creates a new instance of the class for each test case, so each
 * case gets its own folder from the constructor and Dispose removes it. BadFile plants the odd
 * entries, such as a pipe, a link to an endless device or a huge sparse file, and needs a system
 * that has mkfifo and /dev/zero.
 */
using System.Text;
using RampRush.Platform.Storage;
using RampRush.Tests.Shared;

namespace RampRush.Platform.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-safefile-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Recursive because tests leave nested folders and links behind; .NET removes a link itself
    /// and does not descend into its target.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("fifo", SafeFile.Outcome.NotRegular)]
    [InlineData("zero", SafeFile.Outcome.NotRegular)]
    [InlineData("dir", SafeFile.Outcome.NotRegular)]
    [InlineData("huge", SafeFile.Outcome.TooLarge)]
    [InlineData("garbage", SafeFile.Outcome.Read)]
    public void A_read_takes_a_regular_file_only_and_never_past_its_cap(string kind, SafeFile.Outcome expected)
    {
        string path = Path.Combine(_dir, "consent.json");
        BadFile.Plant(path, kind);
        // This counter covers the current thread only, so work on other threads does not disturb
        // the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var outcome = SafeFile.TryRead(path, SafeFile.SmallCap, out var bytes);

        Assert.Equal(expected, outcome);
        // 3000 is the size of the garbage file; a refused read must hand back an empty array, not
        // a partial one.
        Assert.True(outcome == SafeFile.Outcome.Read ? bytes.Length == 3000 : bytes.Length == 0);
        // The limit is 4 MiB. Reading the 5 GiB file, or the endless device, into memory before
        // refusing it would go far past that.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20, "read far beyond the cap");
        // The garbage case supplies null itself, so the text read is checked only for the kinds
        // that are refused.
        Assert.Null(outcome == SafeFile.Outcome.Read ? null : SafeFile.TryReadText(path, SafeFile.SmallCap, null));
    }

    [Fact]
    public void A_missing_file_reads_as_missing_and_its_text_as_null_without_a_warning()
    {
        var warnings = new List<string>();
        Assert.Equal(SafeFile.Outcome.Missing, SafeFile.TryRead(Path.Combine(_dir, "none"), 10, out _));
        Assert.Null(SafeFile.TryReadText(Path.Combine(_dir, "none"), 10, warnings.Add));
        // Here the parent folder is missing too, which must count as a missing file and stay just
        // as silent.
        Assert.Null(SafeFile.TryReadText(Path.Combine(_dir, "none", "below"), 10, warnings.Add));
        Assert.Empty(warnings);
        BadFile.Plant(Path.Combine(_dir, "f"), "fifo");
        // A pipe is present but unusable, so unlike a missing file it must cause one warning.
        // Simply opening it to read would block the test, as nothing writes to it.
        Assert.Null(SafeFile.TryReadText(Path.Combine(_dir, "f"), 10, warnings.Add));
        Assert.Equal($"'{Path.Combine(_dir, "f")}' ignored: it is not a regular file", Assert.Single(warnings));
    }

    [Theory]
    [InlineData("tmp-link")] // a link planted where the temporary file goes
    [InlineData("target-link")] // the file itself is a link to a file elsewhere
    [InlineData("tmp-dir")] // a folder where the temporary file goes
    [InlineData("tmp-fifo")]
    public void A_write_replaces_the_name_and_never_writes_through_a_planted_link(string plant)
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep");
        string path = Path.Combine(_dir, "data", "consent.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (plant)
        {
            case "tmp-link":
                File.CreateSymbolicLink(path + ".tmp", victim);
                break;
            case "target-link":
                File.CreateSymbolicLink(path, victim);
                break;
            case "tmp-dir":
                Directory.CreateDirectory(path + ".tmp");
                break;
            case "tmp-fifo":
                BadFile.Plant(path + ".tmp", "fifo");
                break;
        }

        // The last argument names the folder that the write must stay inside.
        SafeFile.WriteText(path, "new", Path.Combine(_dir, "data"));

        // Had the write followed either planted link, the victim would now read "new".
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal("new", File.ReadAllText(path));
        // In the target-link case this shows that the link itself was replaced by a real file.
        Assert.Equal(SafeFile.EntryKind.Regular, SafeFile.KindOf(path));
        // No temporary file may be left over. The planted "consent.json.tmp" has no dash after
        // ".tmp", so it does not count as one.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!), e => e.Contains(".tmp-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_into_a_folder_that_leads_out_of_the_data_folder_is_refused()
    {
        string outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // By its text, data/ghosts lies inside the data folder, but it resolves to a folder beside
        // it, so comparing path strings alone would not catch this.
        Directory.CreateSymbolicLink(Path.Combine(data, "ghosts"), outside);

        var error = SafeFile.TryWrite(Path.Combine(data, "ghosts", "career_01.ghost"), "x"u8, data);

        Assert.NotNull(error);
        Assert.Contains("leads out of", error);
        // Empty means that not even a temporary file was created there before the refusal.
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // the data folder itself may be reached through a link
        string linked = Path.Combine(_dir, "linked-data");
        Directory.CreateSymbolicLink(linked, data);
        Assert.Null(SafeFile.TryWrite(Path.Combine(linked, "consent.json"), "y"u8, linked));
        Assert.Equal("y", File.ReadAllText(Path.Combine(data, "consent.json")));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_says_the_cause()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string path = Path.Combine(_dir, "ro", "state.json");
        // Also creates the "ro" folder, which has to happen before its write permission is taken
        // away.
        SafeFile.WriteText(path, "old");
        var ro = Path.GetDirectoryName(path)!;
        // Replacing a file by rename needs write permission on the folder, so this blocks the
        // write while the old file stays readable.
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            string? error = SafeFile.TryWrite(path, "new"u8);
            // Root is not held back by permission bits, so there the write may succeed; the next
            // check accepts either result as long as content and error agree.
            if (Environment.UserName != "root")
            {
                Assert.Equal("permission denied", error);
            }
            Assert.Equal(error == null ? "new" : "old", File.ReadAllText(path));
        }
        finally
        {
            // Dispose could not delete the file inside the folder without this.
            File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The number becomes the exception's HResult, where .NET on Linux carries the system's
        // error code: 28 for no space left, 30 for a read-only file system.
        Assert.Equal("the disk is full", SafeFile.Cause(new IOException("No space left on device", 28)));
        Assert.Equal("the folder is read-only", SafeFile.Cause(new IOException("Read-only file system", 30)));
    }

    [Theory]
    [InlineData("zero", false)]
    [InlineData("fifo", false)]
    [InlineData("huge", false)]
    [InlineData("garbage", true)]
    public void A_bounded_copy_copies_a_regular_file_within_its_cap_or_nothing(string kind, bool copied)
    {
        string from = Path.Combine(_dir, "preferences.db");
        BadFile.Plant(from, kind);
        string to = Path.Combine(_dir, "copy.db");

        // The cap is 1 MiB, so the 3000 bytes of garbage fit and the 5 GiB file does not. A
        // refused copy must leave no destination file at all, not even a truncated one.
        Assert.Equal(copied, SafeFile.CopyBounded(from, to, 1 << 20));

        Assert.Equal(copied, File.Exists(to));
        if (copied)
        {
            Assert.Equal(File.ReadAllBytes(from), File.ReadAllBytes(to));
        }
    }

    [Fact]
    public void Kinds_are_told_without_following_links()
    {
        File.WriteAllText(Path.Combine(_dir, "r"), "");
        // The target does not exist, so the link can only be reported as present if the entry
        // itself is examined and not what it points to.
        File.CreateSymbolicLink(Path.Combine(_dir, "l"), "/nowhere");
        BadFile.Plant(Path.Combine(_dir, "f"), "fifo");
        Assert.Equal(SafeFile.EntryKind.Regular, SafeFile.KindOf(Path.Combine(_dir, "r")));
        Assert.Equal(SafeFile.EntryKind.Link, SafeFile.KindOf(Path.Combine(_dir, "l")));
        Assert.Equal(SafeFile.EntryKind.Special, SafeFile.KindOf(Path.Combine(_dir, "f")));
        Assert.Equal(SafeFile.EntryKind.Directory, SafeFile.KindOf(_dir));
        Assert.Equal(SafeFile.EntryKind.None, SafeFile.KindOf(Path.Combine(_dir, "n")));
        Assert.True(SafeFile.Exists(Path.Combine(_dir, "l")));
        Assert.False(SafeFile.IsRegular(Path.Combine(_dir, "l")));
        // Moving aside renames the entry without reading it, so even a pipe can be put out of the
        // way and is still a pipe under its new name.
        string aside = SafeFile.MoveAside(Path.Combine(_dir, "f"), ".damaged");
        Assert.Equal(Path.Combine(_dir, "f.damaged"), aside);
        Assert.Equal(SafeFile.EntryKind.Special, SafeFile.KindOf(aside));
        Assert.Equal(Encoding.UTF8.GetBytes(""), File.ReadAllBytes(Path.Combine(_dir, "r")));
    }
}
