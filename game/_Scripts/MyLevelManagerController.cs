using System.Globalization;
using System.Numerics;
using RampRush.Platform;

namespace RampRush;

/// <summary>
/// The level grid: built afresh from the template tile each time the level panel opens, revealed
/// tile by tile, refreshed after a rewarded unlock, and destroyed when the panel closes.
/// </summary>
public sealed class MyLevelManagerController : Behaviour
{
    /// <summary>Raised by a tile once a rewarded unlock has been stored.</summary>
    public static Action? OnRewardedVideoCompleteAction;

    public int MaxLevelToGenerate;
    public required Transform LevelsGenerateParent;
    public required LevelButtonComponent LevelButtonComponent;
    public List<GameObject> GeneratedLevelGO = new();

    static void ResetStatics() => OnRewardedVideoCompleteAction = null;

    protected override void OnEnable()
    {
        OnRewardedVideoCompleteAction += OnReawardedVideoSuccessCompleteFunction;
        GenerateLevels();
    }

    protected override void OnDisable()
    {
        OnRewardedVideoCompleteAction -= OnReawardedVideoSuccessCompleteFunction;
        foreach (var go in GeneratedLevelGO)
        {
            go.Destroy();
        }
        GeneratedLevelGO.Clear();
    }

    public void GenerateLevels()
    {
        int c = ClearedIndex();
        Engine.Log.Info("ClearLevels=>" + c.ToString(CultureInfo.InvariantCulture));
        float d = 0.01f;
        for (int i = 0; i < MaxLevelToGenerate; i++)
        {
            var copy = GameObject.Instantiate(LevelButtonComponent.GameObject, LevelsGenerateParent.GameObject);
            var tile = copy.GetComponent<LevelButtonComponent>()!;
            d += 0.3f;
            tile.TweenAnimation.Duration = d;
            tile.SetupIsLevelLockOrUnlock(i, c < i, i == c);
            copy.Name = "Level" + (i + 1).ToString(CultureInfo.InvariantCulture);
            copy.Transform.LocalScale = Vector3.Zero;
            copy.SetActive(false);
            GeneratedLevelGO.Add(copy);
        }
        StartRoutine(ActiveLevelObjects());
    }

    /// <summary>Switches the tiles on one after another; each grows in with its own animation.</summary>
    public IEnumerator<Wait> ActiveLevelObjects()
    {
        yield return Wait.Seconds(0.5);
        for (int k = 0; k < GeneratedLevelGO.Count; k++)
        {
            GeneratedLevelGO[k].SetActive(true);
            yield return Wait.Seconds(0.2);
        }
    }

    /// <summary>After a rewarded unlock: every tile shows the lock state stored now.</summary>
    public void OnReawardedVideoSuccessCompleteFunction()
    {
        int c = ClearedIndex();
        for (int i = 0; i < GeneratedLevelGO.Count; i++)
        {
            GeneratedLevelGO[i].GetComponent<LevelButtonComponent>()!.SetupIsLevelLockOrUnlock(i, c < i, i == c);
        }
    }

    /// <summary>The stored cleared index of the stored mode; -1 when no mode was chosen.</summary>
    internal static int ClearedIndex()
    {
        var mode = PlayerPrefData.CurrentMODE;
        if (mode == PlayerPrefData.GTMode)
        {
            return PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL;
        }
        if (mode == PlayerPrefData.CareerMode)
        {
            return PlayerPrefData.Clear_CAREER_MODE_LEVEL;
        }
        return -1;
    }
}
