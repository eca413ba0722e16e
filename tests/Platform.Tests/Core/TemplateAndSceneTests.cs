/*
 * Checks copying of object trees, switching of scenes and world positions under a parent. The copy
 * test builds a template whose Tile points at things inside and outside its tree, instantiates it,
 * and compares each reference with its counterpart. The scene test drives the host frame by frame,
 * because a requested load takes effect only later. Scenes and objects are built in code, so
 * nothing is read from disk by the tests themselves.
 */
using System.Numerics;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;

namespace RampRush.Platform.Tests.Core;

public class TemplateAndSceneTests
{
    public sealed class Record
    {
        public float Speed { get; set; }
        public string Name { get; set; } = "";
    }

    /// <summary>
    /// Each field stands for one case of copying: a component inside the tree, an object outside
    /// it, a list, a plain object and simple values.
    /// </summary>
    private sealed class Tile : Behaviour
    {
        public Label Number = null!;
        public GameObject Outside = null!;
        public List<GameObject> Parts = new();
        public Record Spec = new();
        public int Level;
        public int Clicks;

        public void Clicked() => Clicks++;
    }

    [Fact]
    public void A_copy_is_deep_and_its_internal_references_point_inside_the_copy()
    {
        Tile template = null!;
        GameObject outside = null!, grid = null!;
        using var host = TestGame.Host(scene =>
        {
            outside = new GameObject("Outside");
            var label = new GameObject("Label") { Add = [new RectTransform(), new Label { Text = "01" }] };
            var button = new GameObject("Button") { Add = [new RectTransform(), new Image(), new Button()] };
            template = new Tile { Level = 3, Spec = new Record { Speed = 0.7f, Name = "fast" } };
            var t = new GameObject("Template") { Tag = "MyButton", Active = false, Add = [template], With = [label, button] };
            template.Number = label.GetComponent<Label>()!;
            template.Outside = outside;
            template.Parts.Add(label);
            // The listener is bound to the template's own Tile. A copy that kept the delegate as
            // it is would count its clicks on the template.
            button.GetComponent<Button>()!.OnClick.AddPersistentListener(template.Clicked);
            grid = new GameObject("Grid");
            scene.AddRoot(outside);
            scene.AddRoot(t);
            scene.AddRoot(grid);
        });
        var copyGo = GameObject.Instantiate(template.GameObject, grid);
        var copy = copyGo.GetComponent<Tile>()!;
        Assert.NotSame(template, copy);
        Assert.Equal("Template", copyGo.Name);
        Assert.Equal("MyButton", copyGo.Tag);
        Assert.False(copyGo.ActiveSelf);
        Assert.Same(grid, copyGo.Parent);
        Assert.Equal(3, copy.Level);
        // Children keep the order of With, so index 0 is the label and index 1 the button.
        Assert.Same(copyGo.GetChild(0).GetComponent<Label>(), copy.Number);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copyGo.GetChild(0), Assert.Single(copy.Parts));
        Assert.NotSame(template.Spec, copy.Spec);
        Assert.Equal(0.7f, copy.Spec.Speed);

        copy.Number.Text = "02";
        Assert.Equal("01", template.Number.Text);

        // The copy took over Active = false from its template, so it is switched on before its
        // button is pressed.
        copyGo.SetActive(true);
        copyGo.GetChild(1).GetComponent<Button>()!.Press();
        Assert.Equal(1, copy.Clicks); // the scene-bound listener was rebound to the copy
        Assert.Equal(0, template.Clicks);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_except_survivors_and_applies_at_the_end_of_the_frame()
    {
        GameObject keeper = null!;
        // The order of the definitions gives the build index: A is 0 and B is 1.
        var game = new TestGame(
            new SceneDefinition("A", s => s.AddRoot(keeper = new GameObject("Keeper"))),
            new SceneDefinition("B", s => s.AddRoot(new GameObject("OnlyInB"))));
        using var host = Platform.Hosting.HeadlessHost.Fresh(game);
        var a = host.Get("Keeper");
        host.Engine.Scenes.Active!.AddRoot(new GameObject("Lost"));
        keeper.DontDestroyOnLoad();
        host.Engine.Scenes.LoadScene(1);
        // LoadScene only files the request; the old scene stays active until the frame has run.
        Assert.Equal("A", host.Engine.Scenes.ActiveSceneName);
        host.Frame();
        Assert.Equal("B", host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1, host.Engine.Scenes.ActiveSceneBuildIndex);
        Assert.True(a.ActiveInHierarchy);
        Assert.Null(host.Find("Lost"));
        Assert.NotNull(host.Find("OnlyInB"));

        var op = host.Engine.Scenes.LoadSceneAsync(0);
        host.Frame();
        // Unlike LoadScene, the asynchronous load is still unfinished after one frame, so the test
        // waits for it, for at most one second of game time.
        Assert.False(op.IsDone);
        Assert.True(host.Until(() => op.IsDone, 1));
        Assert.Equal("A", host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void World_pose_follows_parents()
    {
        var parent = new GameObject("P") { Position = new Vector3(10, 0, 0), Euler = new Vector3(0, 90, 0) };
        var child = new GameObject("C") { Position = new Vector3(0, 0, 2) };
        child.SetParent(parent);
        // SetParent keeps the local position. The parent's quarter turn about Y carries local +Z
        // onto world +X, so the child's 2 adds to the parent's 10.
        Assert.Equal(12f, child.Transform.Position.X, 4);
        // Setting a world position has to undo the parent's move and turn to find the local one;
        // reading it back applies them again, which leaves small rounding errors.
        child.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.Position, new Vec3Tol());
    }

    private sealed class Vec3Tol : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
