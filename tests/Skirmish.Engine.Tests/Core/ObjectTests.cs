/*
 * Covers the life of scene objects: messages, lookup, destruction, scene loads, templates,
 * parenting and layers. Most tests act on a world directly and see the result at once. Destroy and
 * LoadScene are different: they only queue work that the next or current host step carries out, so
 * those tests check the state both before and after. The small behaviours nested here record what
 * they receive or see, for the tests to read back.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;

namespace Skirmish.Engine.Tests.Core;

public class ObjectTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void ApplyDamage(float[] record) => Got.Add("damage " + record[0]);
        public void SetEnemyMat() => Got.Add("enemy");
        /// <summary>
        /// Private on purpose of the test: SendMessage must find operations that are not public
        /// too.
        /// </summary>
        private void Initialize(int n) => Got.Add("init " + n);
    }

    private sealed class OtherReceiver : Behaviour
    {
        public int Damage;
        /// <summary>
        /// Has the same operation as Receiver, so one message must reach two behaviours on one
        /// object.
        /// </summary>
        public void ApplyDamage(float[] record) => Damage++;
    }

    private sealed class Bystander : Behaviour { }

    [Fact]
    public void A_message_reaches_every_behaviour_with_that_operation_and_is_ignored_elsewhere()
    {
        var world = new World();
        var obj = new SceneObject(world, "soldier");
        var a = obj.AddComponent<Receiver>();
        var b = obj.AddComponent<OtherReceiver>();
        obj.AddComponent<Bystander>();

        // SendMessage returns how many behaviours handled the message: two here, as the third has
        // no such operation.
        Assert.Equal(2, obj.SendMessage("ApplyDamage", new float[] { 30, 1, 0, 0, 1, -1 }));
        Assert.Equal(1, obj.SendMessage("SetEnemyMat"));
        Assert.Equal(1, obj.SendMessage("Initialize", 7));
        Assert.Equal(0, obj.SendMessage("NoSuchOperation", 1));
        // An argument of the wrong type finds no operation.
        Assert.Equal(0, obj.SendMessage("Initialize", "seven"));

        Assert.Equal(new[] { "damage 30", "enemy", "init 7" }, a.Got);
        Assert.Equal(1, b.Damage);
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var world = new World();
        var setting = new SceneObject(world, "Setting");
        var canvas = new SceneObject(world, "Canvas_screenEffect", setting);
        var spawnA = new SceneObject(world, "spawn") { Tag = "SpawnA" };
        var spawnA2 = new SceneObject(world, "spawn2") { Tag = "SpawnA" };
        _ = new SceneObject(world, "spawn3") { Tag = "SpawnB" };

        Assert.Same(canvas, world.Find("Setting/Canvas_screenEffect"));
        Assert.Same(setting, world.Find("Setting"));
        Assert.Null(world.Find("Setting/Missing"));
        // The result is compared in order, so matches must come in the order the objects were
        // created.
        Assert.Equal(new[] { spawnA, spawnA2 }, world.FindAllWithTag("SpawnA"));

        spawnA.SetActive(false);
        Assert.Equal(new[] { spawnA2 }, world.FindAllWithTag("SpawnA"));
        // The canvas itself stays switched on; it becomes unfindable, by path or by name, because
        // its parent is inactive.
        setting.SetActive(false);
        Assert.Null(world.Find("Setting/Canvas_screenEffect"));
        Assert.Null(world.Find("Canvas_screenEffect"));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var killer = new SceneObject(world, "killer").AddComponent<DestroyInFrame>();
        var victim = new SceneObject(world, "victim");
        var child = new SceneObject(world, "child", victim);
        var watcher = child.AddComponent<DestroyWatcher>();
        killer.Target = victim;
        // The destroy call is made inside OnFrame of this step and carried out before Step
        // returns.
        host.Step();
        Assert.True(killer.StillThereAfterDestroyCall);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(watcher.Destroyed);
        // Destruction must also remove the object from the world's list, not just mark it.
        Assert.DoesNotContain(victim, world.Objects);
        Assert.Null(world.Find("child"));
    }

    private sealed class DestroyInFrame : Behaviour
    {
        public SceneObject? Target;
        public bool StillThereAfterDestroyCall;
        protected internal override void OnFrame()
        {
            // Asks for destruction only once; a second pass would overwrite the flag recorded
            // below.
            if (Target == null || Target.IsDestroyQueued) return;
            World.Destroy(Target);
            // Taken right after the call: the victim must still be alive and findable for the rest
            // of the frame's code.
            StillThereAfterDestroyCall = !Target.IsDestroyed && World.Find("victim") != null;
        }
    }

    private sealed class DestroyWatcher : Behaviour
    {
        public bool Destroyed;
        protected internal override void OnDestroyed() => Destroyed = true;
    }

    [Fact]
    public void A_scene_load_keeps_only_objects_marked_to_survive_and_raises_scene_loaded()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        // The builder runs when the scene is loaded, not when it is registered.
        world.Scenes.Register(0, "menu", w =>
        {
            var root = new SceneObject(w, "Setting");
            _ = new SceneObject(w, "Canvas", root);
            // Only the root is marked, yet its child Canvas must survive along with it.
            w.KeepAcrossScenes(root);
            _ = new SceneObject(w, "arena");
        });
        world.Scenes.Register(1, "map", w => _ = new SceneObject(w, "map"));
        var loaded = new List<int>();
        world.SceneLoaded += loaded.Add;

        // Loads immediately, with no step needed, so the lookup below already finds the new
        // objects.
        world.LoadSceneNow(0);
        var setting = world.Find("Setting");
        // Only requests the load, which is why "arena" is still there until the host steps.
        world.LoadScene(1);
        Assert.NotNull(world.Find("arena"));
        host.Step();

        Assert.Equal(new[] { 0, 1 }, loaded);
        Assert.Equal(1, world.CurrentScene);
        // Assert.Same shows that the surviving object is the same instance, not one rebuilt under
        // the same name.
        Assert.Same(setting, world.Find("Setting"));
        Assert.NotNull(world.Find("Setting/Canvas"));
        Assert.Null(world.Find("arena"));
        Assert.NotNull(world.Find("map"));
    }

    [Fact]
    public void Templates_build_named_clones_at_a_place_with_fields_wired_before_any_call()
    {
        var world = new World();
        world.Templates.Register("Grenade", w =>
        {
            var root = new SceneObject(w, "Grenade");
            var t = root.AddComponent<WiredAtBuild>();
            // Set after AddComponent, yet OnEnabled must already see it, so Instantiate has to
            // hold that call back until the builder returns.
            t.Power = 5;
            return root;
        });
        var obj = world.Instantiate("Grenade", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Grenade(Clone)", obj.Name);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(5, obj.GetComponent<WiredAtBuild>()!.PowerSeenAtEnable);
        // An unknown template name gives null here instead of an exception.
        Assert.Null(world.TryInstantiate("Missing", Vector3.Zero, Quaternion.Identity));
    }

    private sealed class WiredAtBuild : Behaviour
    {
        public int Power;
        /// <summary>
        /// Starts at -1 to tell the failures apart: -1 means OnEnabled never ran, 0 that it ran
        /// before Power was set.
        /// </summary>
        public int PowerSeenAtEnable = -1;
        protected internal override void OnEnabled() => PowerSeenAtEnable = Power;
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_refuses_cycles()
    {
        var world = new World();
        var a = new SceneObject(world, "a");
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        var b = new SceneObject(world, "b");
        b.Transform.Position = new Vector3(10, 0, 5);
        // Keeps the world position, so the local position has to be recomputed against the new
        // parent's place and rotation.
        b.Transform.SetParent(a.Transform);
        AssertNear(new Vector3(10, 0, 5), b.Transform.Position);
        // a faces +X, so b (5 along world +Z) is to a's left: local -X.
        AssertNear(new Vector3(-5, 0, 0), b.Transform.LocalPosition);
        // b is already below a, so putting a under b would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var world = new World();
        var o = new SceneObject(world, "o");
        // The highest layer allowed; it must be accepted without an exception, while 32 is
        // refused.
        o.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
    }

    /// <summary>
    /// Compares by distance, since rotation arithmetic leaves small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
