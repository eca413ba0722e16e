using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Audio;

namespace RampRush;

/// <summary>
/// On every vehicle: reacts to the track's trigger volumes. Coins count, the finish ends the level
/// once per run, a fail zone costs a life and puts the vehicle back at the start. It always acts
/// on the current vehicle of the controller, not on the object it sits on.
/// </summary>
public sealed class GamePlayManager_Detail : Behaviour
{
    public bool isFinish;

    // Between a fail-zone contact and the respawn it started (the rewind, the reset and the quick
    // restart wait for it). Every contact takes its life, one during this wait too.
    private bool _respawnPending;

    /// <summary>Whether a fail zone has been touched and the car not yet put back at the start.</summary>
    public bool RespawnPending => _respawnPending;

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GamePlayManager.instance;
        string tag = other.GameObject.Tag;
        if (tag == "Coin")
        {
            gm.AddScore();
            other.GameObject.SetActive(false);
            Scenes.Stunts.RunRewind.Current?.CoinTaken(other.GameObject);
            SoundManager.Instance!.PlaySound(SoundManager.Instance.Coin);
        }
        else if (tag == "Finish" || tag == "FinishLine")
        {
            if (isFinish)
            {
                return;
            }
            isFinish = true;
            EventSounds.LevelComplete();
            gm.CurrentRigidbody().IsKinematic = true;
            // the cleared index is stored with the run's time, stunts and medal, in the frame the
            // finish panels come on (LevelCompleteSequence): one commit, never the one without the other
            gm.StartRoutine(gm.LevelCompleteSequence());
        }
        else if (tag == "Fail")
        {
            _respawnPending = true;
            gm.Player_Life--;
            EventSounds.Fail();
            gm.VehicalCamera.GetComponent<CarCamera>()!.Enabled = false;
            StartRoutine(Respawn(2));
            if (gm.Player_Life == 0)
            {
                gm.Show_LevelFail_Panel();
            }
        }
    }

    /// <summary>Puts the current vehicle back at the level start after <paramref name="t"/> seconds.</summary>
    public IEnumerator<Wait> Respawn(float t)
    {
        var gm = GamePlayManager.instance;
        gm.Vehical_Speed.Text = "0";
        yield return Wait.Seconds(t);
        // The put-back itself comes with the next physics step, so that a replay of the run's ghost
        // does it at the very step the run did, whatever the frames were (and the velocity is
        // cleared again 0.1 s, six steps, later). Without the rewind's step hook, here and now.
        if (Scenes.Stunts.RunRewind.Current is { } steps)
        {
            if (_respawnPending)
            {
                steps.RespawnDue();
            }
            yield return Wait.Until(() => !_respawnPending);
            yield break;
        }
        PutBack();
        yield return Wait.Seconds(0.1);
        gm.CurrentRigidbody().Velocity = Vector3.Zero;
    }

    /// <summary>
    /// The respawn's put-back, in one step: the current vehicle made kinematic, stopped, moved to
    /// the start point and made dynamic again, the camera following once more.
    /// </summary>
    public void PutBack()
    {
        var gm = GamePlayManager.instance;
        var body = gm.CurrentRigidbody();
        var vehicle = gm.CurrentVehicalObject();
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        vehicle.Transform.Position = gm.Starting_Check_Point.Position;
        vehicle.Transform.Rotation = gm.Starting_Check_Point.Rotation;
        body.IsKinematic = false;
        gm.VehicalCamera.GetComponent<CarCamera>()!.Enabled = true;
        _respawnPending = false;
    }
}
