namespace Engine;

/// <summary>The frame's table of contents: every phase in the order it runs, and what runs in it, in order. The world
/// builds it when it is made, with every engine system, so the order never depends on what a scene uses first.
/// Handlers of the window backend and of packages that start later have their places kept here; the game's face passes
/// join <see cref="Phase.Faces"/>. <c>--phases</c> prints the table.</summary>
internal static class FrameTable
{
    internal static void Build(World w)
    {
        var physics = w.AddSystem(new PhysicsSystem());
        var navigation = w.AddSystem(new NavMeshSystem());
        var timelines = w.AddSystem(new TimelineSystem());
        var animation = w.AddSystem(new AnimationSystem());
        var audio = w.AddSystem(new AudioSystem());
        var ik = w.AddSystem(new IKSystem());
        var billboards = w.AddSystem(new BillboardSystem());
        var skinning = w.AddSystem(new SkinningSystem());
        var overlays = w.AddSystem(new OverlayMeshSystem());
        w.AddSystem(new Outlines());
        w.AddSystem(new DebugShapes());
        var navigationView = w.AddSystem(new NavMeshDebugView());
        var probes = w.AddSystem(new ProbeSystem());
        var navigator = w.AddSystem(new UINavigator());

        var p = w.phases;
        // the devices first; the pointer over the UI right after them
        p.Join(Phase.Input, "input", w.ReadInput);
        p.Join(Phase.Input, "UI pointer", w.ui.ProcessPointer);
        // right after the pointer, so a click and a key in one frame act in the order a player did them
        p.Join(Phase.Input, "UI navigation", navigator.Navigate);
        p.Join(Phase.Input, "navigation view key", navigationView.ReadKey);
        p.Expect(Phase.Input, "localization start", "the locale package");

        p.Join(Phase.FixedUpdate, "FixedUpdate", w.RunFixedUpdates);
        p.Join(Phase.Physics, "physics", physics.Step);
        p.Join(Phase.Triggers, "trigger events", w.contacts.Dispatch);
        p.Join(Phase.FixedRoutines, "routines", w.routines.TickFixed);

        p.Join(Phase.Update, "Update", w.RunUpdates);
        p.Join(Phase.Update, "scheduled calls", w.RunScheduled);
        p.Join(Phase.Routines, "routines", w.routines.Tick);
        p.Join(Phase.Navigation, "navigation agents", navigation.Tick);
        // timelines set what the animators play this frame, and fire their signals, before the animators pose
        p.Join(Phase.Animators, "timelines", timelines.Frame);
        p.Join(Phase.Animators, "animators", animation.Frame);
        p.Join(Phase.LateUpdate, "LateUpdate", w.RunLateUpdates);
        p.Join(Phase.Audio, "audio", audio.Frame);
        p.Expect(Phase.Audio, "audio device", "the window");

        // a camera on a head moves with the head's solver before things turn to face it
        p.Join(Phase.IK, "IK solvers", ik.Frame);
        p.Join(Phase.IK, "face camera", billboards.Run);
        // the game's face passes (Phase.Faces) set blend shapes before they are skinned; overlays copy the skinned mesh
        p.Join(Phase.Deform, "skinning", skinning.Run);
        p.Join(Phase.Deform, "overlay meshes", overlays.Run);

        p.Join(Phase.UILayout, "UI layout", w.ui.LayoutPass);
        p.Join(Phase.Draw, "navigation view", navigationView.Refresh);
        p.Expect(Phase.Draw, "render", "the window");
        p.Expect(Phase.Draw, "pointer overlay", "the window");
        p.Join(Phase.ImmediateGUI, "OnGUI", w.RunGUIs);
        // probes read the pose the frame drew, before pending loads replace the objects
        p.Join(Phase.EndOfFrame, "routines", w.routines.TickEndOfFrame);
        p.Join(Phase.EndOfFrame, "probes", probes.WriteDue);
        p.Join(Phase.SceneLoads, "scene loads", w.scenes.ProcessPending);
    }
}
