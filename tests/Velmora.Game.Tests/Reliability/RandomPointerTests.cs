/*
 * Drives the game with random input for a fixed number of frames and stops at the first frame that
 * shows a problem. Once an action's time is up, the loop releases what is held, draws a new action
 * and sets when the next may start. It then steps the host and looks at escaped exceptions,
 * counted component errors and warnings. Scene loads are recorded by an event handler, and a
 * return to the menu is compared with the object count taken at the start. Target picks where the
 * pointer goes.
 */
using Vm.Engine;
using Vm.Engine.Hosting;
using Vm.Game.Build;
using Vm.Game.Core;
using Xunit.Abstractions;

namespace Vm.Game.Tests.Reliability;

/// <summary>
/// A seeded monkey plays from the level-select menu through the screens as a player's mouse and keys would:
/// clicks (often on a shown button or a build tile), drags, wheel and keys, across level starts, restarts and
/// returns to the menu. No component may throw, no warning may appear, and every return to the menu finds the
/// menu's own objects and no more.
/// </summary>
public class RandomPointerTests
{
    const int Frames = 60 * 60 * 8;
    const string Menu = "MainMenu";
    const int MenuSettleFrames = 2;

    readonly ITestOutputHelper output;

    public RandomPointerTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_mouse_and_keys_from_the_menu_never_fault(int seed)
    {
        // The same seed feeds the host and the input choices, so a failing seed can be run again.
        using var host = new HeadlessHost(null, seed, gameAssemblies: typeof(GameControl).Assembly);
        World world = host.World;
        host.Log.Output = null;
        var warnings = new List<string>();
        world.log.LineWritten += (line, warning) => { if (warning) warnings.Add(line); };
        var loads = new List<string>();
        world.SceneLoaded += loads.Add;

        Assert.True(host.LoadScene(Menu), world.LastSceneError);
        host.StepFrames(MenuSettleFrames);
        // The count each later return to the menu must equal; it is taken after the same number of
        // settling frames.
        int menuObjects = world.CountObjects(includeKept: false);

        var rng = new Random(seed);
        var failures = new List<string>();
        int clicks = 0, drags = 0, wheels = 0, keys = 0, menuReturns = 0;
        int checkMenuAt = -1, loadsAtMenu = 0;
        int busyUntil = 0;
        Vec2 dragTo = default;
        // Key.Count means that no key is held. The draw below excludes it, so it cannot be picked
        // as a key.
        Key heldKey = Key.Count;

        for (int frame = 0; frame < Frames && failures.Count == 0; frame++)
        {
            InputState input = world.input;
            if (frame >= busyUntil)
            {
                input.SetButton(0, false);
                input.SetButton(1, false);
                if (heldKey != Key.Count) { input.SetKey(heldKey, false); heldKey = Key.Count; }
                // Of 100 rolls, 50 click, 12 drag, 10 turn the wheel, 13 press a key and 15 only
                // move the pointer.
                int roll = rng.Next(100);
                if (roll < 50)
                {
                    input.SetPointer(Target(world, rng));
                    input.SetButton(rng.Next(6) == 0 ? 1 : 0, true);
                    // Set before this frame's step and released before a later one, the button
                    // stays down for 1 to 3 steps.
                    busyUntil = frame + 1 + rng.Next(3);
                    clicks++;
                }
                else if (roll < 62)
                {
                    input.SetPointer(Target(world, rng));
                    input.SetButton(0, true);
                    dragTo = Target(world, rng);
                    busyUntil = frame + 5 + rng.Next(20);
                    drags++;
                }
                else if (roll < 72)
                {
                    input.AddScrollNotches(rng.Next(2) == 0 ? 1 : -1);
                    busyUntil = frame + 1;
                    wheels++;
                }
                else if (roll < 85)
                {
                    heldKey = (Key)rng.Next((int)Key.Count);
                    input.SetKey(heldKey, true);
                    busyUntil = frame + 2 + rng.Next(30);
                    keys++;
                }
                else
                {
                    // May lie up to 50 pixels outside the screen, so positions off the window are
                    // tried too.
                    input.SetPointer(new Vec2(rng.Next(-50, world.screen.width + 50), rng.Next(-50, world.screen.height + 50)));
                    busyUntil = frame + 1 + rng.Next(60);
                }
            }
            else if (input.GetButton(0) && drags > 0)
            {
                // A drag slides towards its end point a step each frame.
                Vec2 p = input.pointerPosition;
                // Each step covers 30% of what is left. The shortest drag has four such steps, so
                // it ends with 0.7^4, about 24%, of the way to go.
                input.SetPointer(new Vec2(p.x + (dragTo.x - p.x) * 0.3f, p.y + (dragTo.y - p.y) * 0.3f));
            }

            int loaded = loads.Count;
            // Component errors are counted by the world and read below; an exception that gets out
            // of Step itself ends the run at once.
            try { host.Step(); }
            catch (Exception e) { failures.Add($"seed {seed} frame {frame}: {e.GetType().Name} escaped the frame: {e.Message}"); break; }
            if (world.ErrorCount > 0)
                failures.Add($"seed {seed} frame {frame}: {world.LastError?.GetType().Name}: {world.LastError?.Message}\n{world.LastError?.StackTrace}");
            foreach (string w in warnings) failures.Add($"seed {seed} frame {frame}: warning: {w}");
            warnings.Clear();

            // If the menu loads in frame 100, the count is made after the step of frame 102. Any
            // load in between changes loads.Count and cancels it.
            if (loads.Count > loaded && loads[^1] == Menu) { checkMenuAt = frame + MenuSettleFrames; loadsAtMenu = loads.Count; }
            // Counted once the menu has built itself, unless a level was started again meanwhile.
            if (frame == checkMenuAt && loads.Count == loadsAtMenu)
            {
                menuReturns++;
                int n = world.CountObjects(includeKept: false);
                if (n != menuObjects) failures.Add($"seed {seed} frame {frame}: back on the menu with {n} scene objects, {menuObjects} the first time");
            }
        }

        output.WriteLine($"seed {seed}: {Frames} frames, {clicks} clicks, {drags} drags, {wheels} wheel, {keys} keys; scenes loaded: {string.Join(" ", loads)}; {menuReturns} return(s) to the menu");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Often a shown button or a build tile, so the monkey gets past the menu and into the level's screens.
    static Vec2 Target(World world, Random rng)
    {
        int roll = rng.Next(100);
        if (roll < 40)
        {
            var buttons = new List<UISelectable>();
            foreach (UIWidget w in UISystem.Of(world).DrawList)
                if (w is UISelectable s && s.sceneObject.activeInHierarchy && s.interactable) buttons.Add(s);
            if (buttons.Count > 0)
            {
                UISelectable b = buttons[rng.Next(buttons.Count)];
                // Stays within 40% of the size to each side of the centre, clear of the edges: a
                // button 100 wide centred at x 200 is hit between 160 and 240.
                return new Vec2(b.screenCenter.x + (float)(rng.NextDouble() - 0.5) * b.screenSize.x * 0.8f,
                                b.screenCenter.y + (float)(rng.NextDouble() - 0.5) * b.screenSize.y * 0.8f);
            }
        }
        else if (roll < 65 && BuildManager.instance.IsAlive() && Camera.Main(world) is Camera cam)
        {
            var platforms = BuildManager.instance!.buildPlatforms;
            if (platforms.Count > 0 && platforms[rng.Next(platforms.Count)] is PlatformTD p && p.IsAlive() && p.GetComponent<Collider>() is Collider c)
            {
                c.GetBounds(out Vec3 min, out Vec3 max);
                var point = new Vec3(min.x + (max.x - min.x) * (float)rng.NextDouble(), max.y, min.z + (max.z - min.z) * (float)rng.NextDouble());
                Vec3 s = cam.WorldToScreen(point);
                // A point behind the camera has no usable screen position, so it falls through to
                // a random spot, as does a roll that finds no button or platform.
                if (s.z > 0) return new Vec2(s.x, s.y);
            }
        }
        return new Vec2(rng.Next(world.screen.width), rng.Next(world.screen.height));
    }
}
