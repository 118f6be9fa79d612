/*
 * Builds the level's prototype objects in code and files them by name in a TemplateRegistry.
 * GameScene.CreateTemplates calls Register before the content is loaded, because the content
 * refers to these names. Register runs the Create methods, which share the helpers Child and
 * Renderer and return a view whose fields point at its renderers and moving parts. Obstacle views
 * also pass through Bind, which leaves PainterId unset until the registry hands over the loaded
 * content set. Obstacles grow along +z from the wall at z 0, so the mesh, collider and rest
 * position of one template have to be changed together.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The templates of the tower, floors, obstacle views, movement zone and bullet, and the shared
/// materials that level creation paints, registered under the names the content uses.
/// Each template has a material of its own, because recoloured copies are shared per material.
/// </summary>
public static class LevelTemplates
{
    /// <summary>
    /// These strings are the link to the content: renaming a value here without renaming it there
    /// breaks the lookup, while renaming the constant alone does not.
    /// </summary>
    public const string TowerView = "TowerView";
    public const string FloorView = "FloorView";
    public const string MovementZone = "MovementZone";
    public const string Bullet = "Bullet";
    public const string Block = "Obstacle.Block";
    public const string Spire = "Obstacle.Spire";
    public const string Push = "Obstacle.Push";
    public const string Crusher = "Obstacle.Crusher";
    public const string Turret = "Obstacle.Turret";
    public const string Gem = "Obstacle.Gem";
    public const string CharacterMaterial = "Material.Character";
    public const string SkyMaterial = "Material.Sky";
    public const string WaterMaterial = "Material.Water";

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(CharacterMaterial, new Material("Character"));
        registry.Register(SkyMaterial, new Material("Sky", "Sky"));
        registry.Register(WaterMaterial, new Material("Water", "Water"));
        registry.Register(TowerView, CreateTower());
        registry.Register(FloorView, CreateFloor());
        registry.Register(MovementZone, CreateZone());
        // Built before the obstacles and kept in a local, because the turret's BulletPrefab has to
        // be the same object that is registered under Bullet.
        var bullet = CreateBullet();
        registry.Register(Bullet, bullet);

        // Block and Spire differ only in name, height and end size, and share the "Obstacle"
        // painter with the Crusher.
        registry.Register(Block, Bind(registry, CreateBlock("Block", height: 1.1f, endSize: 0.35f), "Obstacle"));
        registry.Register(Spire, Bind(registry, CreateBlock("Spire", height: 1.8f, endSize: 0.8f), "Obstacle"));
        registry.Register(Push, Bind(registry, CreatePush(), "Push"));
        registry.Register(Crusher, Bind(registry, CreateCrusher(), "Obstacle"));
        registry.Register(Turret, Bind(registry, CreateTurret(bullet), "Shooter"));
        registry.Register(Gem, Bind(registry, CreateGem(), "Gem"));
    }

    // Painter keys live in the content, so the templates get theirs once it is loaded.
    private static T Bind<T>(TemplateRegistry registry, T view, string painter) where T : ObstacleView
    {
        // The callback captures the view and runs after Bind has returned, so the registry already
        // holds the view when its key arrives. A content set without the named key stops the load
        // with an error that names both key and template.
        registry.OnLoaded(set =>
        {
            if (!set.TryGet<PainterId>(painter, out var key))
                throw set.Missing(typeof(PainterId), $"no painter key named '{painter}' (the template '{view.SceneObject.Name}' is painted with it)");
            view.PainterId = key;
        });
        return view;
    }

    /// <summary>
    /// The root carries only the view; the dome is a child with its own filter and renderer. No
    /// mesh is assigned here, so the filter is handed to the view to be filled later.
    /// </summary>
    private static TowerView CreateTower()
    {
        var root = SceneObject.CreateTemplate("Tower");
        var view = root.AddBehaviour<TowerView>();
        var dome = Child(root, "Dome");
        view.DomeFilter = dome.AddBehaviour<MeshFilter>();
        view.DomeMeshRenderer = Renderer(dome, "Dome");
        return view;
    }

    /// <summary>
    /// Filter and renderer sit on the root itself, and the view keeps both so that the mesh and
    /// material can be set through it without a search.
    /// </summary>
    private static FloorView CreateFloor()
    {
        var root = SceneObject.CreateTemplate("Floor");
        var view = root.AddBehaviour<FloorView>();
        view.MeshFilter = root.AddBehaviour<MeshFilter>();
        view.MeshRenderer = Renderer(root, "Floor");
        return view;
    }

    /// <summary>
    /// Laid out like the floor: an empty mesh filter and a renderer on the root, both reachable
    /// through the zone.
    /// </summary>
    private static MovementZone CreateZone()
    {
        var root = SceneObject.CreateTemplate("MovementZone");
        var zone = root.AddBehaviour<MovementZone>();
        zone.MeshFilter = root.AddBehaviour<MeshFilter>();
        zone.MeshRenderer = Renderer(root, "Zone");
        return zone;
    }

    /// <summary>A wedge built to the grid by the view; its frame has +z pointing away from the tower.</summary>
    private static ProceduralObstacleView CreateBlock(string name, float height, float endSize)
    {
        var root = SceneObject.CreateTemplate(name);
        var view = root.AddBehaviour<ProceduralObstacleView>();
        view.MeshFilter = root.AddBehaviour<MeshFilter>();
        view.MeshRenderer = Renderer(root, name);
        view.Height = height;
        view.EndSizeModificator = endSize;
        var box = root.AddBehaviour<BoxCollider>();
        // Centring the box at half the height makes it start at z 0 and end at the tip: the Spire,
        // 1.8 high, gets its centre at 0.9 and covers z 0 to 1.8.
        box.Center = new Vector3(0, 0, height * 0.5f);
        box.Size = new Vector3(0.7f, 0.8f, height);
        return view;
    }

    /// <summary>A block that shoots out of the wall and sinks back in; Root moves and scales.</summary>
    private static PushObstacleView CreatePush()
    {
        var root = SceneObject.CreateTemplate("Push");
        var view = root.AddBehaviour<PushObstacleView>();
        // Mesh, renderer and collider all sit on this child, so moving and scaling Root carries
        // the collider along with the visible block while the template's own root stays put.
        var piston = Child(root, "Root");
        view.Root = piston.Transform;
        view.MeshFilter = piston.AddBehaviour<MeshFilter>();
        view.MeshRenderer = Renderer(piston, "Push");
        view.Height = 1.2f;
        view.MaxSize = Vector3.One;
        view.MaxPosition = Vector3.Zero;
        // At rest the block is flattened and sunk half a unit into the wall, clear of the lane.
        view.MinSize = new Vector3(1, 1, 0.05f);
        // With a height of 1.2 scaled by 0.05 the resting block is 0.06 deep and spans z -0.5 to
        // -0.44, behind the wall face.
        view.MinPosition = new Vector3(0, 0, -0.5f);
        var box = piston.AddBehaviour<BoxCollider>();
        // Half of the 1.2 depth, so the box covers z 0 to 1.2 in the piston's own space. It has to
        // follow view.Height if that changes.
        box.Center = new Vector3(0, 0, 0.6f);
        box.Size = new Vector3(0.7f, 0.8f, 1.2f);
        return view;
    }

    /// <summary>A cube that waits out beyond the lane and slams in when active.</summary>
    private static FallingObstacleView CreateCrusher()
    {
        var root = SceneObject.CreateTemplate("Crusher");
        var view = root.AddBehaviour<FallingObstacleView>();
        var weight = Child(root, "Root");
        view.Root = weight.Transform;
        weight.AddBehaviour<MeshFilter>().SharedMesh = MeshDraft.Cube(new Vector3(0.8f, 0.8f, 0.8f)).ToMesh();
        view.MeshRenderer = Renderer(weight, "Crusher");
        // The 0.8 cube waits with its faces at z 1.5 and 2.3, and ends its slam at z 0.05 to 0.85,
        // a travel of 1.45 that stops just short of the wall.
        view.MinPosition = new Vector3(0, 0, 1.9f);
        view.MaxPosition = new Vector3(0, 0, 0.45f);
        view.Time = 0.15f;
        // The template starts in the waiting pose, so a new crusher does not appear in the lane
        // before its view first moves it.
        weight.Transform.LocalPosition = view.MinPosition;
        // Slightly smaller than the 0.8 cube, by 0.05 on each side, so a graze along the visible
        // edge is not a contact.
        weight.AddBehaviour<BoxCollider>().Size = new Vector3(0.7f, 0.7f, 0.7f);
        // The weight hangs under an arm out of the wall, above the lane, so it never floats in the air.
        var arm = Child(root, "Arm");
        // The beam runs from z 0 to 2.5, past the waiting weight's outer face at 2.3. Its
        // underside is at y 0.43, which clears the weight's top at 0.4. The arm is a child of the
        // root and not of the weight, so it stays still during the slam.
        var beam = MeshDraft.Cube(new Vector3(0.16f, 0.1f, 2.5f)).Move(new Vector3(0, 0.48f, 1.25f));
        beam.Add(MeshDraft.Cube(new Vector3(0.5f, 0.06f, 0.5f)).Move(new Vector3(0, 0.43f, 0.25f)));
        arm.AddBehaviour<MeshFilter>().SharedMesh = beam.ToMesh();
        view.Arm = Renderer(arm, "Crusher Arm");
        // The strap is a child of the weight and travels with it. It spans y 0.4 to 0.5, closing
        // the 0.03 gap between the weight's top and the beam.
        var strap = Child(weight, "Strap");
        strap.AddBehaviour<MeshFilter>().SharedMesh = MeshDraft.Cube(new Vector3(0.1f, 0.1f, 0.1f)).Move(new Vector3(0, 0.45f, 0)).ToMesh();
        view.Strap = strap.AddBehaviour<MeshRenderer>();
        // Takes the arm's material object, so strap and beam look like one piece; view.Arm has to
        // be set before this line.
        view.Strap.SharedMaterial = view.Arm.SharedMaterial;
        return view;
    }

    private static ShootingObstacleView CreateTurret(BulletView bullet)
    {
        var root = SceneObject.CreateTemplate("Turret");
        var view = root.AddBehaviour<ShootingObstacleView>();
        // The rotation lays the cylinder's axis along z, and the move then brings its back end to
        // z 0 and its front to 0.6. Moving first would let the rotation swing the offset off the z
        // axis.
        var barrel = MeshDraft.Cylinder(0.32f, 14, 0.6f).Rotate(MathUtil.Euler(90, 0, 0)).Move(new Vector3(0, 0, 0.3f));
        barrel.Add(MeshDraft.Cube(new Vector3(0.8f, 0.25f, 0.3f)).Move(new Vector3(0, -0.35f, 0.15f)));
        root.AddBehaviour<MeshFilter>().SharedMesh = barrel.ToMesh();
        view.MeshRenderer = Renderer(root, "Turret");
        var muzzle = Child(root, "Muzzle");
        // Sits at the barrel's front end, z 0.6, and has to move with it if the barrel's length
        // changes.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        view.ShootingDirection = new[] { muzzle.Transform };
        view.BulletPrefab = bullet;
        var sphere = root.AddBehaviour<SphereCollider>();
        sphere.Center = new Vector3(0, 0, 0.3f);
        sphere.Radius = 0.35f;
        return view;
    }

    private static BulletView CreateBullet()
    {
        var root = SceneObject.CreateTemplate("Bullet");
        root.AddBehaviour<MeshFilter>().SharedMesh = MeshDraft.Sphere(0.16f, 10, 6).ToMesh();
        // Created before the two behaviours below because BulletView and BulletFlight both hold
        // this one renderer.
        var renderer = Renderer(root, "Bullet");
        var view = root.AddBehaviour<BulletView>();
        view.MeshRenderer = renderer;
        root.AddBehaviour<BulletFlight>().MeshRenderer = renderer;
        root.AddBehaviour<SphereCollider>().Radius = 0.18f;
        return view;
    }

    private static ObstacleView CreateGem()
    {
        var root = SceneObject.CreateTemplate("Gem");
        var view = root.AddBehaviour<ObstacleView>();
        root.AddBehaviour<MeshFilter>().SharedMesh = GemMesh(0.26f, 0.4f);
        view.MeshRenderer = Renderer(root, "Gem");
        var sphere = root.AddBehaviour<SphereCollider>();
        // The same centre as the one GemMesh uses, so the two have to be moved together. The
        // radius of 0.3 lies between the mesh's 0.26 half width and 0.4 half height, which leaves
        // the two tips outside the collider.
        sphere.Center = new Vector3(0, 0, 0.45f);
        sphere.Radius = 0.3f;
        return view;
    }

    /// <summary>An octahedron standing out of the wall, wider than deep.</summary>
    private static Mesh GemMesh(float radius, float height)
    {
        var c = new Vector3(0, 0, 0.45f);
        var top = c + new Vector3(0, height, 0);
        var bottom = c - new Vector3(0, height, 0);
        var ring = new Vector3[4];
        // Four points a quarter turn apart around the centre. With radius 0.26 they start at z
        // 0.71, pass x 0.26, then z 0.19, then x -0.26.
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI * 0.5f * i;
            ring[i] = c + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        var draft = new MeshDraft();
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            // The remainder closes the ring: for i = 3 the neighbour is ring[0].
            var b = ring[(i + 1) % 4];
            draft.AddTriangle(a, b, top);
            // The last two corners are swapped compared with the upper triangle, because the third
            // point now lies below the ring; this keeps both faces wound outwards. The loop gives
            // eight triangles.
            draft.AddTriangle(a, bottom, b);
        }
        return draft.ToMesh();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate(name);
        // Passing false keeps the child's local values as they are, so positions set by the
        // callers are relative to the parent.
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    private static MeshRenderer Renderer(SceneObject owner, string material)
    {
        var renderer = owner.AddBehaviour<MeshRenderer>();
        // A new material on each call keeps two renderers from sharing one by accident; the
        // crusher's strap shares on purpose and therefore does not use this helper.
        renderer.SharedMaterial = new Material(material);
        return renderer;
    }
}
