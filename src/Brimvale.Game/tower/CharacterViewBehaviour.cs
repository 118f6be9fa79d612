/*
 * Connects the character's scene object to the game: contacts become Collided entities, and
 * presses become a squash and a change of trail. Punch and UnPunch tween SkinRoot, then pass the
 * touch through GameSkin to ParticleView. ParticleView's Start must run before the first touch,
 * because it stores the colours that TouchUp puts back.
 */
using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

public partial class CharacterView
{
    /// <summary>Reports a touched obstacle as a Collided event on an entity of its own.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (World == null || !World.IsAlive(Entity) || World.Has<Locked>(Entity)) return;
        var view = other.SceneObject.GetBehaviourInParent<ObstacleView>();
        if (view == null) return;
        // A separate entity per contact keeps two obstacles touched in one frame from overwriting
        // each other's event.
        var e = World.NewEntity();
        var collided = World.Add<Collided>(e);
        collided.This = Entity;
        collided.With = view.Entity;
    }

    /// <summary>Squashes and tilts the skin for a press, and switches its trail to the pressed look.</summary>
    public void Punch()
    {
        if (SkinRoot != null)
        {
            // A release within PunchTime would otherwise leave two tweens pulling at the same
            // scale and rotation.
            Tweens.Kill(SkinRoot, complete: true);
            Tweens.LocalScale(SkinRoot, Scale, PunchTime);
            Tweens.LocalRotate(SkinRoot, PunchRotate, PunchTime);
        }
        SkinView?.TouchDown();
    }

    /// <summary>Undoes <see cref="Punch"/>.</summary>
    public void UnPunch()
    {
        if (SkinRoot != null)
        {
            Tweens.Kill(SkinRoot, complete: true);
            // The target is fixed, not remembered, so SkinRoot has to be authored at scale one
            // without rotation.
            Tweens.LocalScale(SkinRoot, Vector3.One, PunchTime);
            Tweens.LocalRotate(SkinRoot, Vector3.Zero, PunchTime);
        }
        SkinView?.TouchUp();
    }
}

public partial class GameSkin
{
    public void TouchDown() => ParticleView?.TouchDown();

    public void TouchUp() => ParticleView?.TouchUp();
}

public partial class ParticleView
{
    private Color? _startColorMax;

    protected override void Start()
    {
        if (particles == null) return;
        _startColor = particles.StartColor;
        _startColorMax = particles.StartColorMax;
    }

    public virtual void TouchDown()
    {
        if (particles == null) return;
        particles.EmissionRate = TouchDownEmission;
        particles.StartColor = TouchDownColor;
        particles.StartColorMax = null;
    }

    public virtual void TouchUp()
    {
        if (particles == null) return;
        // Emission returns to TouchUpEmission, not to the rate the particles had at Start; only
        // the colours are restored from there.
        particles.EmissionRate = TouchUpEmission;
        particles.StartColor = _startColor;
        particles.StartColorMax = _startColorMax;
    }
}
