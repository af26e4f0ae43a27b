using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A one-shot scare: when the named object touches the trigger, a hidden object
/// shows; some time after the named object has left again, both are destroyed.
/// </summary>
public class EventTrig : Behaviour
{
    public SceneObject NachObject;
    public SceneObject Trigger;
    public bool DestroyYesNo;
    public float TimeDestroy;
    private int count;
    private float tim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (NachObject == null) return;
        if (Trigger != null && other.SceneObject.Name == Trigger.Name && !DestroyYesNo && count == 0) NachObject.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (NachObject == null) return;
        if (Trigger != null && other.SceneObject.Name == Trigger.Name && !DestroyYesNo) count = 1;
    }

    protected override void Update()
    {
        if (count != 1) return;
        tim += Time.DeltaTime;
        if (tim > TimeDestroy)
        {
            Scene.Destroy(Trigger);
            Scene.Destroy(NachObject);
            count = 0;
            tim = 0f;
        }
    }
}
