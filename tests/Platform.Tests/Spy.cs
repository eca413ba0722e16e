/*
 * Lets a test compare the order of lifecycle calls across objects: spies given the same Journal
 * list append their Id and the call's name, as in "a.create".
 */
namespace RampRush.Platform.Tests;

/// <summary>Records lifecycle calls into a shared journal.</summary>
public sealed class Spy : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Id { get; set; } = "";
    /// <summary>
    /// Limits updates to one entry per spy, however many frames run; disabling and enabling again
    /// does not reset it.
    /// </summary>
    private bool _updated;

    protected internal override void OnCreate() => Journal.Add(Id + ".create");

    protected internal override void OnEnable() => Journal.Add(Id + ".enable");

    protected internal override void OnStart() => Journal.Add(Id + ".start");

    protected internal override void OnUpdate()
    {
        if (!_updated)
        {
            _updated = true;
            Journal.Add(Id + ".update");
        }
    }

    protected internal override void OnDisable() => Journal.Add(Id + ".disable");

    protected internal override void OnDestroy() => Journal.Add(Id + ".destroy");
}
