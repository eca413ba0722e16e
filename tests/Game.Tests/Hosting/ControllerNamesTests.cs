using System.Reflection;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Classic;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Menu;
using RampRush.Scenes.Startup;

namespace RampRush.Game.Tests.Hosting;

/// <summary>
/// QA scripts click and check a controller's scene objects by the names of the fields that hold
/// them: every object a controller holds carries its field's name, and that name finds that very
/// object (no other object of the name comes first).
/// </summary>
public sealed class ControllerNamesTests
{
    /// <summary>Scene, the object that carries the controller, the controller, and how many scene objects it holds at least.</summary>
    public static TheoryData<string, string, Type, int> Controllers => new()
    {
        { GamePlayScene.Name, "GamePlayManager", typeof(GamePlayManager), 11 },
        { ClassicMenuScene.Name, "MainMenuController", typeof(Main_Menu_Controller), 11 },
        { MenuScene.Name, "_Vehical_Selection_Script", typeof(VehicalSelection), 19 },
        { MenuScene.Name, "_Main_Menu_Script", typeof(MainMenu), 11 },
        { MenuScene.Name, "_Level_Selection_Script", typeof(LevelSelection), 5 },
        { MenuScene.Name, "_Reference_Manager", typeof(_Reference_Manager), 9 },
        { MenuScene.Name, "SettingPanel", typeof(SettingPanelManager), 3 },
        { StartupScene.Name, "SplashCanvas", typeof(Splash), 2 },
    };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Each_held_object_is_found_by_its_fields_name(string sceneName, string holder, Type type, int atLeast)
    {
        using var h = HeadlessHost.Fresh(new GameApp(), configure: o =>
        {
            o.Get<GameSettings>().Scene = sceneName;
            o.Offline = true;
            if (sceneName == ClassicMenuScene.Name)
            {
                o.Get<GameSettings>().Menu = MenuStyle.Classic;
            }
        });
        var controller = (Behaviour)h.Get(holder).Components.Single(type.IsInstanceOfType);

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
        Assert.True(held >= atLeast, $"expected the {type.Name} of {sceneName} to hold {atLeast} scene objects; it holds {held}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
