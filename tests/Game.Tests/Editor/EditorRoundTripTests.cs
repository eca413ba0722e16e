/*
 * Loads each shipped level into the editor model and requires Save to return the identical text,
 * so opening and saving a level changes nothing.
 */
using RampRush.Editor;
using RampRush.Levels;

namespace RampRush.Game.Tests.Editor;

public class EditorRoundTripTests
{
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        // Ordinal order lists the cases the same way under any culture or file system order.
        foreach (var path in Directory.EnumerateFiles(LevelCatalog.DefaultFolder, "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(path));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_level_read_into_the_editor_and_saved_is_the_same_file(string file)
    {
        var text = File.ReadAllText(Path.Combine(LevelCatalog.DefaultFolder, file));
        var model = TrackEditModel.Load(text, file);
        Assert.True(model.Untouched);
        Assert.Equal(text, model.Save());
    }
}
