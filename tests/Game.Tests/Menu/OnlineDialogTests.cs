/*
 * Drives the online dialog inside the menu's settings by clicks and keys in a headless game, then
 * checks directly the two validators that stand for its rules. The long scenario is one session
 * whose steps depend on their order: the name and server stored by one step are what later steps
 * erase, restore or compare against. Every key press and typed text is followed by a frame,
 * because labels and stored values are read only once the game has handled the input. The theories
 * call OnlineSettings without starting a game.
 */
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Scenes.Online;

namespace RampRush.Game.Tests.Menu;

public class OnlineDialogTests
{
    /// <summary>
    /// Down and up fall in separate frames, so two calls with the same key, as with Tab below,
    /// count as two presses and not as one long hold.
    /// </summary>
    private static void Press(HeadlessHost h, Key key)
    {
        h.Engine.Input.SetKey(key, true);
        h.Frame();
        h.Engine.Input.SetKey(key, false);
        h.Frame();
    }

    private static void Type(HeadlessHost h, string text)
    {
        h.Engine.Input.Type(text);
        h.Frame();
    }

    /// <summary>
    /// Count must cover the whole text in the field, as nothing is selected or cleared first: "bad
    /// name" takes 8 presses, hence 16 frames.
    /// </summary>
    private static void Erase(HeadlessHost h, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Press(h, Key.Backspace);
        }
    }

    /// <summary>
    /// The caller owns the host and must dispose it. The daily window has to go first, as it would
    /// stand before the settings button.
    /// </summary>
    private static HeadlessHost OpenDialog()
    {
        var h = MenuRig.Start();
        h.CloseDailyWindow();
        h.Click("settingButton");
        h.Seconds(0.5);
        h.Click("OnlineButton");
        h.Seconds(0.5);
        return h;
    }

    /// <summary>
    /// The fallback keeps "never stored" apart from "stored as empty": a refused name must leave
    /// &lt;unset&gt;, while an emptied server must give "".
    /// </summary>
    private static string Pref(HeadlessHost h, string key) => h.Engine.Prefs.GetString(key, "<unset>");

    [Fact]
    public void A_typed_name_and_server_are_stored_and_a_bad_name_is_refused_with_its_reason()
    {
        using var h = OpenDialog();
        h.Click("OnlineNameField");
        h.Frame();
        Type(h, "bad name");
        // While the field is being edited its label ends in an underscore that is not part of the
        // text; once Enter is accepted the label shows the name alone.
        Assert.Equal("Name: bad name_", h.Text("OnlineNameText"));
        Press(h, Key.Enter);
        Assert.Equal("Only letters, digits, _ or - (no spaces)", h.Text("OnlineFieldHint"));
        Assert.Equal("<unset>", Pref(h, OnlineSettings.NameKey));
        // still typing: mend it
        Erase(h, "bad name".Length);
        Type(h, "Road_Hog-7");
        Press(h, Key.Enter);
        Assert.Equal("Road_Hog-7", Pref(h, OnlineSettings.NameKey));
        Assert.Equal("Name: Road_Hog-7", h.Text("OnlineNameText"));
        Assert.False(h.Engine.Input.TextEntry);

        // the keyboard alone: Tab into the name, Tab on to the server
        Press(h, Key.Tab);
        Press(h, Key.Tab);
        Type(h, "https://boards.example.org");
        Press(h, Key.Enter);
        Assert.Equal("https://boards.example.org", Pref(h, OnlineSettings.ServerKey));
        Assert.Equal("Server: https://boards.example.org", h.Text("OnlineServerText"));
        // Tab went through the name field on its way to the server, and that must not alter the
        // stored name.
        Assert.Equal("Road_Hog-7", Pref(h, OnlineSettings.NameKey));

        // a bad address is refused; Escape puts the stored one back and leaves the dialogs open
        h.Click("OnlineServerField");
        h.Frame();
        Erase(h, "https://boards.example.org".Length);
        Type(h, "boards.example.org");
        Press(h, Key.Enter);
        Assert.StartsWith("Not an address", h.Text("OnlineFieldHint"));
        Press(h, Key.Escape);
        Assert.Equal("https://boards.example.org", Pref(h, OnlineSettings.ServerKey));
        Assert.True(h.IsActive("OnlinePanel"));
        Assert.True(h.IsActive("SettingPanel"));

        // emptied, the address turns the boards off
        h.Click("OnlineServerField");
        h.Frame();
        Erase(h, "https://boards.example.org".Length);
        Press(h, Key.Enter);
        Assert.Equal("", Pref(h, OnlineSettings.ServerKey));
        Assert.False(OnlineBoards.On);

        // the generated name is still a quick choice; Escape out of the fields closes the dialog, then the settings
        h.Click("OnlineNewName");
        h.Frame();
        Assert.NotEqual("Road_Hog-7", Pref(h, OnlineSettings.NameKey));
        Assert.True(OnlineSettings.ValidName(Pref(h, OnlineSettings.NameKey)));
        Press(h, Key.Escape);
        Assert.False(h.IsActive("OnlinePanel"));
        Assert.True(h.IsActive("SettingPanel"));
        Press(h, Key.Escape);
        h.Seconds(0.6);
        Assert.False(h.IsActive("SettingPanel"));
    }

    /// <summary>
    /// A null reason means accepted. The length limits are tested from both sides: 3 and 16
    /// characters pass, 2 and 17 fail. "Zoë_42" has a fitting length, so its refusal comes from ë,
    /// which does not count as a letter here.
    /// </summary>
    [Theory]
    [InlineData("ab", "Too short: a name needs at least 3 characters")]
    [InlineData("", "Too short: a name needs at least 3 characters")]
    [InlineData("Seventeen_chars_x", "Too long: a name has at most 16 characters")]
    [InlineData("no space", "Only letters, digits, _ or - (no spaces)")]
    [InlineData("Zoë_42", "Only letters, digits, _ or - (no spaces)")]
    [InlineData("drop;table", "Only letters, digits, _ or - (no spaces)")]
    [InlineData("abc", null)]
    [InlineData("Sixteen_chars-ok", null)]
    public void Names_are_refused_with_a_one_line_reason(string name, string? reason) =>
        Assert.Equal(reason, OnlineSettings.NameProblem(name));

    [Theory]
    [InlineData("", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("https://boards.example.org/api", true)]
    [InlineData("ftp://boards.example.org", false)]
    [InlineData("boards.example.org", false)]
    [InlineData("https://", false)]
    public void Server_addresses_are_http_or_https_or_empty(string address, bool good) =>
        Assert.Equal(good, OnlineSettings.ServerProblem(address) == null);
}
