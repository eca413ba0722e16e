/*
 * Builds the whole interface of the track editor in code and returns its controls as one
 * EditorParts. Build makes three sibling groups under a canvas: the edit panel, the load panel and
 * the drive HUD, of which just the edit panel starts visible. It attaches no click handlers;
 * EditorScene passes the result to TrackEditor. Positions come from row and column arithmetic, so
 * the sizes of the groups have to keep up with the number of buttons in them.
 */
using System.Globalization;
using RampRush.Editor;
using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Editor;

/// <summary>The editor's controls, each named after what it does (QA scripts click them by name).</summary>
public sealed class EditorParts
{
    public required GameObject Canvas { get; init; }
    public required GameObject EditPanel { get; init; }
    public required Button BackButton { get; init; }
    public required Label LevelName { get; init; }
    public required Button RenameButton { get; init; }
    public required Label EditorStatus { get; init; }
    public required Label EditorHelp { get; init; }
    public required Label PieceCount { get; init; }
    /// <summary>
    /// Keyed by EditorTool.Id, without the "Tool_" prefix of the object's name.
    /// </summary>
    public required Dictionary<string, Button> Tools { get; init; }
    public required Button SelectButton { get; init; }
    public required Button UndoButton { get; init; }
    public required Button RedoButton { get; init; }
    public required Button TestButton { get; init; }
    public required Button ValidateButton { get; init; }
    public required Button SaveButton { get; init; }
    public required Button LoadButton { get; init; }
    public required Button NewButton { get; init; }
    public required Button DeleteButton { get; init; }
    public required Button RotateButton { get; init; }
    public required Button DuplicateButton { get; init; }
    public required GameObject ValidationBar { get; init; }
    public required Slider ValidationProgress { get; init; }
    public required Label ValidationText { get; init; }
    public required GameObject LoadPanel { get; init; }
    public required Button LoadClose { get; init; }
    /// <summary>
    /// In row order from the top, so the index is the place on the current page, not in the whole
    /// list of levels.
    /// </summary>
    public required List<Button> LoadSlots { get; init; }
    public required Button LoadPrevious { get; init; }
    public required Button LoadNext { get; init; }
    public required Label LoadPage { get; init; }
    /// <summary>
    /// Keyed by level id, such as "career_01" or "gt_12".
    /// </summary>
    public required Dictionary<string, Button> Shipped { get; init; }
    public required GameObject DriveHud { get; init; }
    public required Label DriveText { get; init; }
    public required Button DriveBack { get; init; }
}

internal static class EditorUi
{
    /// <summary>
    /// Also sets the height of the pager row: 8 * 44 + 4 = 356, which with its 40 high buttons ends
    /// at 396 inside the 420 high group. A ninth slot would push it to 440, past the group's edge.
    /// </summary>
    public const int SlotsPerPage = 8;

    private static Button B(GameObject go) => go.GetComponent<Button>()!;

    /// <summary>
    /// The last two numbers of the position are the anchor: 0, 0 measures from the top left, 1, 1
    /// from the bottom right. Without a colour the button is slate.
    /// </summary>
    private static GameObject Small(string name, string text, float x, float y, float w, float h, float ax, float ay, Color? color = null, float font = 20) =>
        Ui.Button(name, text, Ui.At(x, y, w, h, ax, ay), color ?? Palette.Slate, fontSize: font);

    public static EditorParts Build()
    {
        var back = Ui.IconButton("BackButton", "arrow-left", Ui.At(24, 24, 64, 64, 0, 0));
        var name = Ui.Label("LevelName", "My Track", Ui.At(100, 22, 420, 40, 0, 0), 30, bold: true, align: TextAlign.Left);
        var rename = Small("RenameButton", "Rename", 100, 64, 110, 34, 0, 0, font: 18);
        var count = Ui.Label("PieceCount", "", Ui.At(220, 66, 300, 30, 0, 0), 20, align: TextAlign.Left, color: Palette.TextDim);
        var status = Ui.Label("EditorStatus", "", Ui.At(24, 104, 640, 34, 0, 0), 22, bold: true, align: TextAlign.Left, color: Palette.Gold);
        var help = Ui.Label("EditorHelp", "", Ui.At(24, 138, 640, 90, 0, 0), 17, align: TextAlign.Left, color: Palette.TextDim);

        // the palette: three columns on the right, under the top-right banner's corner
        var tools = new Dictionary<string, Button>();
        // The same buttons are collected twice: this list becomes the group's children, the
        // dictionary is for finding them by tool id.
        var palette = new List<GameObject>();
        const float w = 112, h = 40, gap = 6;
        // As wide as the three columns with their gaps, 3 * 112 + 2 * 6 = 348, and alone in row 0.
        var select = Small("SelectButton", "Select", 0, 0, 3 * w + 2 * gap, h, 0, 0, Palette.Info);
        palette.Add(select);
        for (int i = 0; i < EditorTools.All.Count; i++)
        {
            var tool = EditorTools.All[i];
            // Fills row by row. Tool 4 gets column 1 and row 1, and is drawn at y = 2 * 46 = 92,
            // since the Select button takes the first row.
            int col = i % 3, row = i / 3;
            // The first ten tools show their number key: index 0 gives "1", index 8 gives "9" and
            // index 9 wraps to "0". Reordering the tools therefore changes the keys shown.
            string key = i < 10 ? ((i + 1) % 10).ToString(CultureInfo.InvariantCulture) + " " : "";
            var go = Small("Tool_" + tool.Id, key + tool.Label, col * (w + gap), (row + 1) * (h + gap), w, h, 0, 0, font: 17);
            // Tool ids have to be unique: a repeated one would replace the earlier entry, leaving
            // that button on screen but out of the dictionary.
            tools[tool.Id] = B(go);
            palette.Add(go);
        }
        // Adding 2 before dividing rounds up to whole rows, and the last 1 is for Select: 26 tools
        // give 28 / 3 = 9, so 10 rows.
        int rows = (EditorTools.All.Count + 2) / 3 + 1;
        var paletteGroup = Ui.Group("Palette", Ui.At(-16, 80, 3 * w + 2 * gap, rows * (h + gap), 1, 0), [.. palette]);

        // the actions: two rows at the bottom right
        string[] actions = ["UndoButton", "RedoButton", "RotateButton", "DuplicateButton", "DeleteButton", "NewButton", "LoadButton", "SaveButton", "ValidateButton", "TestButton"];
        // Paired with the names above by index, so a new action goes at the same place in both
        // arrays. The names are also the keys looked up in made at the end, where a missing one
        // throws.
        string[] labels = ["Undo", "Redo", "Rotate", "Copy", "Delete", "New", "Load", "Save", "Validate", "Test drive"];
        var made = new Dictionary<string, Button>();
        var actionObjects = new List<GameObject>();
        const float aw = 130, ah = 46;
        for (int i = 0; i < actions.Length; i++)
        {
            // Five to a row: index 7, Save, lands in column 2 of row 1, at x = 272 and y = 52.
            int col = i % 5, row = i / 5;
            var color = actions[i] switch { "TestButton" => Palette.Go, "ValidateButton" => Palette.Accent, "SaveButton" => Palette.Info, "DeleteButton" => Palette.Danger, _ => Palette.Slate };
            var go = Small(actions[i], labels[i], col * (aw + gap), row * (ah + gap), aw, ah, 0, 0, color, 20);
            made[actions[i]] = B(go);
            actionObjects.Add(go);
        }
        var actionGroup = Ui.Group("Actions", Ui.At(-16, -16, 5 * aw + 4 * gap, 2 * ah + gap, 1, 1), [.. actionObjects]);

        // Not interactable, since it reports progress and a drag must not change it.
        var progress = Ui.Slider("ValidationProgress", Ui.At(0, 40, 420, 16, 0.5f, 0), Palette.Accent, interactable: false);
        var progressText = Ui.Label("ValidationText", "", Ui.At(0, 0, 420, 34, 0.5f, 0), 22, bold: true);
        var bar = Ui.Panel("ValidationBar", Ui.At(0, 16, 460, 70, 0.5f, 0), null, progressText, progress);
        bar.SetActive(false);

        // One parent for the editing controls, so a single SetActive hides or shows them together;
        // the validation bar keeps its own active flag within it.
        var editPanel = Ui.Group("EditPanel", Ui.Fill(), back, name, rename, count, status, help, paletteGroup, actionGroup, bar);

        // loading: the player's levels a page at a time, and a copy of any shipped level
        var slots = new List<Button>();
        var slotObjects = new List<GameObject>();
        for (int i = 0; i < SlotsPerPage; i++)
        {
            // The text is left empty because it depends on the page being shown. Rows are 44 apart
            // and 40 high, which leaves a gap of 4.
            var go = Small("LoadSlot" + i.ToString(CultureInfo.InvariantCulture), "", 0, i * 44, 420, 40, 0, 0, font: 19);
            slots.Add(B(go));
            slotObjects.Add(go);
        }
        // The pager spans the slots' width of 420: previous from 0 to 60, page label from 70 to
        // 350, next from 360 to 420.
        var prev = Small("LoadPrevious", "<", 0, SlotsPerPage * 44 + 4, 60, 40, 0, 0);
        var next = Small("LoadNext", ">", 360, SlotsPerPage * 44 + 4, 60, 40, 0, 0);
        var page = Ui.Label("LoadPage", "", Ui.At(70, SlotsPerPage * 44 + 4, 280, 40, 0, 0), 20);
        var shipped = new Dictionary<string, Button>();
        var shippedObjects = new List<GameObject>();
        // One column a mode, twelve levels each. The id has two digits and the button text has
        // none to spare: m = 0, n = 1 gives "career_01" and "C1", m = 1, n = 12 gives "gt_12" and
        // "GT 12". The second column ends at 110 + 104 = 214, the width of the group below.
        for (int m = 0; m < 2; m++)
        {
            for (int n = 1; n <= 12; n++)
            {
                string id = (m == 0 ? "career_" : "gt_") + n.ToString("00", CultureInfo.InvariantCulture);
                var go = Small("Copy_" + id, (m == 0 ? "C" : "GT ") + n.ToString(CultureInfo.InvariantCulture), m * 110, (n - 1) * 34, 104, 30, 0, 0, font: 17);
                shipped[id] = B(go);
                shippedObjects.Add(go);
            }
        }
        var close = Ui.IconButton("LoadClose", "close", Ui.At(-14, 14, 52, 52, 1, 0), Palette.Slate);
        // The card sits inside a blocker, which keeps clicks from reaching the editor's buttons
        // while the panel is open.
        var loadPanel = Ui.Blocker("LoadPanel", null,
            Ui.Panel("LoadCard", Ui.At(0, 0, 760, 560), null,
                Ui.Label("LoadTitle", "Open a level", Ui.At(0, 16, 700, 44, 0.5f, 0), 32, bold: true),
                Ui.Label("YoursTitle", "Your levels", Ui.At(30, 66, 420, 30, 0, 0), 22, bold: true, align: TextAlign.Left, color: Palette.TextDim),
                Ui.Group("Yours", Ui.At(30, 100, 420, 420, 0, 0), [.. slotObjects, prev, page, next]),
                Ui.Label("ShippedTitle", "Copy a game level", Ui.At(-30, 66, 220, 30, 1, 0), 22, bold: true, align: TextAlign.Right, color: Palette.TextDim),
                Ui.Group("ShippedLevels", Ui.At(-30, 100, 214, 420, 1, 0), [.. shippedObjects]),
                close));
        loadPanel.SetActive(false);

        var driveBack = Small("DriveBack", "Back to editor (T)", 24, 24, 260, 52, 0, 0, Palette.Info);
        var driveText = Ui.Label("DriveText", "", Ui.At(0, 24, 600, 44, 0.5f, 0), 30, bold: true);
        // The touch controls are a child of the HUD, so they become active and inactive with it.
        var driveHud = Ui.Group("DriveHud", Ui.Fill(), driveBack, driveText,
            new GameObject("MobileControls") { Add = [RectTransform.Fill(), new RampRush.Platform.Vehicle.MobileControls()] });
        driveHud.SetActive(false);

        var canvas = Ui.Canvas("EditorCanvas", 0, editPanel, loadPanel, driveHud);
        // The Ui helpers return GameObjects, so the components are fetched here once. Members are
        // required, so a control added to EditorParts without being set here does not compile.
        return new EditorParts
        {
            Canvas = canvas,
            EditPanel = editPanel,
            BackButton = B(back),
            LevelName = name.GetComponent<Label>()!,
            RenameButton = B(rename),
            EditorStatus = status.GetComponent<Label>()!,
            EditorHelp = help.GetComponent<Label>()!,
            PieceCount = count.GetComponent<Label>()!,
            Tools = tools,
            SelectButton = B(select),
            UndoButton = made["UndoButton"],
            RedoButton = made["RedoButton"],
            TestButton = made["TestButton"],
            ValidateButton = made["ValidateButton"],
            SaveButton = made["SaveButton"],
            LoadButton = made["LoadButton"],
            NewButton = made["NewButton"],
            DeleteButton = made["DeleteButton"],
            RotateButton = made["RotateButton"],
            DuplicateButton = made["DuplicateButton"],
            ValidationBar = bar,
            ValidationProgress = progress.GetComponent<Slider>()!,
            ValidationText = progressText.GetComponent<Label>()!,
            LoadPanel = loadPanel,
            LoadClose = B(close),
            LoadSlots = slots,
            LoadPrevious = B(prev),
            LoadNext = B(next),
            LoadPage = page.GetComponent<Label>()!,
            Shipped = shipped,
            DriveHud = driveHud,
            DriveText = driveText.GetComponent<Label>()!,
            DriveBack = B(driveBack),
        };
    }
}
