using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Sorts the frame's touches into events: touches on this object's own screen
/// area (its image element) and touches anywhere. Derived components override
/// the events they care about and read <see cref="currTouch"/> to know which touch it is.
/// </summary>
public class TouchLogic : Behaviour
{
    /// <summary>Index (in the frame's touch list) of the touch being dispatched; one value shared by every TouchLogic of the scene.</summary>
    public int currTouch
    {
        get => Scene.GetSystem<SharedTouchIndex>().Value;
        set => Scene.GetSystem<SharedTouchIndex>().Value = value;
    }

    /// <summary>Index of the touch being followed; 64 means none.</summary>
    public int touch2Watch = 64;

    private Graphic? area;
    private bool areaLookedUp;

    public virtual void OnTouchBegan() { }
    public virtual void OnTouchEnded() { }
    public virtual void OnTouchMoved() { }
    public virtual void OnTouchStayed() { }
    public virtual void OnTouchBeganAnyWhere() { }
    public virtual void OnTouchEndedAnywhere() { }
    public virtual void OnTouchMovedAnywhere() { }
    public virtual void OnTouchStayedAnywhere() { }

    /// <summary>Raises the area and anywhere events for every touch of this frame.</summary>
    public void CheckForTouches()
    {
        if (!areaLookedUp)
        {
            area = GetComponent<Graphic>();
            areaLookedUp = true;
        }
        int count = Input.TouchCount;
        if (count <= 0) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            currTouch = i;
            Log.Write(i);
            var t = Input.GetTouch(i);
            if (area is not null && area.HitTest(t.Position))
            {
                if (t.Phase == TouchPhase.Began) OnTouchBegan();
                if (t.Phase == TouchPhase.Ended) OnTouchEnded();
                if (t.Phase == TouchPhase.Moved) OnTouchMoved();
                if (t.Phase == TouchPhase.Stationary) OnTouchStayed();
            }
            switch (t.Phase)
            {
                case TouchPhase.Began: OnTouchBeganAnyWhere(); break;
                case TouchPhase.Moved: OnTouchMovedAnywhere(); break;
                case TouchPhase.Stationary: OnTouchStayedAnywhere(); break;
                case TouchPhase.Ended: OnTouchEndedAnywhere(); break;
            }
        }
    }

    /// <summary>The touch index shared by the scene's touch components.</summary>
    public sealed class SharedTouchIndex : ISceneSystemFactory<SharedTouchIndex>
    {
        public int Value;
        public int Order => 0;
        public static SharedTouchIndex Create(Scene scene) => new();
    }
}
