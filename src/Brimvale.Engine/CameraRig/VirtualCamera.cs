namespace Brimvale.Engine;

/// <summary>
/// A shot the <see cref="CameraRig"/> can take: the enabled virtual camera with the highest
/// <see cref="Priority"/> and a group to follow drives the real camera. It looks along its own
/// object's forward axis (+Z).
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> Live = new();

    static VirtualCamera() => Runtime.ResetHooks += Live.Clear;

    public int Priority = 10;
    public TargetGroup? Follow;
    /// <summary>Seconds for the camera to cover most of the way to its framing position.</summary>
    public float Damping = 0.5f;
    /// <summary>Extra room around the group (1 = the group just fills the view).</summary>
    public float Padding = 1.2f;
    /// <summary>Closest the camera comes to the group's centre.</summary>
    public float MinDistance = 5f;

    protected internal override void OnEnable() { if (!Live.Contains(this)) Live.Add(this); }
    protected internal override void OnDisable() => Live.Remove(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>The enabled virtual camera with a live group and the highest priority (the later enabled on ties).</summary>
    public static VirtualCamera? Active
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < Live.Count; i++)
            {
                var v = Live[i];
                if (!v.IsActiveAndEnabled || v.Follow == null || !v.Follow.HasLiveMembers) continue;
                if (best == null || v.Priority >= best.Priority) best = v;
            }
            return best;
        }
    }
}
