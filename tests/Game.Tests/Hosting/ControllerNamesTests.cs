using System.Reflection;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Classic;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.Hosting;

/// <summary>
/// QA scripts click and check a controller's scene objects by the names of the fields that hold
/// them: every object a controller holds carries its field's name, and that name finds that very
/// object (no other object of the name comes first).
/// </summary>
public sealed class ControllerNamesTests
{
    public static TheoryData<string> Scenes => new() { GamePlayScene.Name, ClassicMenuScene.Name };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_held_object_is_found_by_its_fields_name(string sceneName)
    {
        using var h = HeadlessHost.Fresh(new GameApp(), configure: o =>
        {
            o.Settings["scene"] = sceneName;
            o.Offline = true;
            if (sceneName == ClassicMenuScene.Name)
            {
                o.Settings["menu"] = "classic";
            }
        });
        Behaviour controller = sceneName == GamePlayScene.Name
            ? h.Get("GamePlayManager").GetComponent<GamePlayManager>()!
            : h.Get("MainMenuController").GetComponent<Main_Menu_Controller>()!;

        var wrong = new List<string>();
        int held = 0;
        foreach (var f in controller.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var go = f.GetValue(controller) switch
            {
                GameObject o => o,
                Component c => c.GameObject,
                _ => null,
            };
            // a part of the controller's own object (its tween, say) is not addressed by its own name
            if (go == null || go == controller.GameObject)
            {
                continue;
            }
            held++;
            var found = h.Engine.Scenes.FindByName(f.Name, includeInactive: true);
            if (go.Name != f.Name || found != go)
            {
                wrong.Add($"{f.Name}: held '{go.PathName}', the name finds '{found?.PathName ?? "nothing"}'");
            }
        }
        Assert.True(held > 10, $"expected the {sceneName} controller to hold its scene objects; it holds {held}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
