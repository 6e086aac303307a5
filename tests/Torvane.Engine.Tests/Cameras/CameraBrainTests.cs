/*
 * Runs virtual cameras through a headless host and checks the pose that the brain writes to the
 * real camera's transform. Each test builds a scene with one brain and its virtual cameras,
 * changes priorities, switches or targets, steps the host, and then reads the brain's state.
 * Changes show up after a step, so an assertion on the pose has to follow `host.Step`. The tests
 * cover choosing a camera, blending between two, damped following, and noise.
 */
using Torvane.Engine.Cameras;
using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Cameras;

public class CameraBrainTests
{
    /// <summary>
    /// The field of view is derived from the priority (40 + priority), so a test can tell from the
    /// lens alone which camera is being shown. The object joins the scene fully set up, and the
    /// order of these calls decides ties between equal priorities.
    /// </summary>
    private static VirtualCamera Vcam(Scene scene, string name, Vector3 at, int priority, Transform? lookAt = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var cam = o.AddComponent(new VirtualCamera { Priority = priority, LookAt = lookAt, Lens = new LensSettings(40 + priority, 0.1f, 500f) });
        scene.Add(o);
        return cam;
    }

    private static CameraBrain Brain(Scene scene, CameraBlend blend)
    {
        var o = new SceneObject("Main Camera");
        // The camera sits on the same object as the brain, which moves that object's transform and
        // copies the winning lens into the camera.
        o.AddComponent(new Camera());
        var b = o.AddComponent(new CameraBrain { DefaultBlend = blend });
        scene.Add(o);
        return b;
    }

    [Fact]
    public void Brain_shows_the_highest_priority_active_camera_and_falls_back_when_it_goes()
    {
        using var host = new HeadlessHost();
        VirtualCamera low = null!, high = null!, tie = null!;
        CameraBrain brain = null!;
        host.Load(scene =>
        {
            brain = Brain(scene, CameraBlend.Cut);
            low = Vcam(scene, "Low", new Vector3(1, 0, 0), 5);
            high = Vcam(scene, "High", new Vector3(2, 0, 0), 20);
            tie = Vcam(scene, "Tie", new Vector3(3, 0, 0), 5);
        });
        host.Step();
        Assert.Same(high, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), brain.Transform.Position);
        // The winner has priority 20, so its lens reads 40 + 20 = 60 degrees.
        Assert.Equal(60f, brain.Output.Lens.FieldOfView);
        Assert.Equal(new LensSettings(60f, 0.1f, 500f), new LensSettings(brain.GetComponent<Camera>()!.FieldOfView,
            brain.GetComponent<Camera>()!.NearClipPlane, brain.GetComponent<Camera>()!.FarClipPlane));

        high.SceneObject.SetActive(false);
        host.Step();
        Assert.Same(tie, brain.ActiveVirtualCamera); // equal priority: the one switched on last
        // Switching Low off and on makes it the most recently enabled of the two cameras at
        // priority 5, so the tie now goes to it.
        low.Enabled = false;
        low.Enabled = true;
        host.Step();
        Assert.Same(low, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(1, 0, 0), brain.Transform.Position);

        // High comes back last but with priority 1, below the 5 of the others: being switched on
        // last counts only between equal priorities.
        high.Priority = 1;
        high.SceneObject.SetActive(true);
        host.Step();
        Assert.Same(low, brain.ActiveVirtualCamera);

        // With nothing to show, the brain leaves its camera where it is for other code to drive.
        foreach (var c in new[] { low, high, tie }) c.Enabled = false;
        host.Step();
        Assert.Null(brain.ActiveVirtualCamera);
        brain.Transform.Position = new Vector3(9, 9, 9);
        host.Step();
        Assert.Equal(new Vector3(9, 9, 9), brain.Transform.Position);
    }

    [Fact]
    public void Blend_eases_from_the_old_camera_to_the_new_one()
    {
        using var host = new HeadlessHost();
        VirtualCamera a = null!, b = null!;
        CameraBrain brain = null!;
        host.Load(scene =>
        {
            brain = Brain(scene, new CameraBlend(CameraBlendStyle.Linear, 1f));
            a = Vcam(scene, "A", new Vector3(0, 0, 0), 10);
            b = Vcam(scene, "B", new Vector3(10, 0, 0), 5);
        });
        host.Step();
        b.Priority = 30;
        host.Step(30, 1f / 60f); // half a second into a one-second blend
        Assert.True(brain.IsBlending);
        Assert.Equal(5f, brain.Transform.Position.X, 1);
        // 30 + 31 frames make 61/60 s, one frame more than the blend lasts, so rounding in the
        // summed frame times cannot leave it unfinished.
        host.Step(31, 1f / 60f);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, brain.Transform.Position.X, 4);
    }

    [Fact]
    public void Follow_keeps_the_offset_behind_the_target_heading_and_aims_at_it()
    {
        using var host = new HeadlessHost();
        VirtualCamera cam = null!;
        Transform bike = null!;
        CameraBrain brain = null!;
        host.Load(scene =>
        {
            var b = new SceneObject("Bike");
            bike = b.Transform;
            scene.Add(b);
            brain = Brain(scene, CameraBlend.Cut);
            cam = Vcam(scene, "Chase", Vector3.Zero, 10, bike);
            cam.Follow = bike;
            cam.FollowOffset = new Vector3(0, 2, -5);
            cam.Damping = new Vector3(0.5f, 0.5f, 0.5f);
        });
        // Heading east and leaning hard: the camera sits behind along the heading, level, and looks at the bike.
        bike.SetPositionAndRotation(new Vector3(10, 0, 0), Rotations.Euler(0, 90, 40));
        // Snapping after the bike has been placed skips the damping, so the next step lands on the
        // wanted pose instead of easing towards it.
        cam.Snap();
        host.Step();
        // A heading of 90 degrees turns the offset (0, 2, -5) into (-5, 2, 0); added to the bike
        // at (10, 0, 0) this gives (5, 2, 0). The 40 degree lean must not tilt it.
        Assert.True(Vector3.Distance(brain.Transform.Position, new Vector3(5, 2, 0)) < 1e-3f, $"{brain.Transform.Position}");
        Assert.True(Vectors.Angle(brain.Transform.Forward, bike.Position - brain.Transform.Position) < 0.1f);

        // The bike moves 10 m on: damped, the camera lags at first and has caught up within the damping time.
        bike.Position = new Vector3(20, 0, 0);
        host.Step();
        float lag = brain.Transform.Position.X;
        // The camera starts at X = 5 and is now heading for 20 - 5 = 15. One step must move it
        // noticeably, yet leave it less than halfway there.
        Assert.InRange(lag, 5.5f, 10f);
        host.RunSeconds(0.5f);
        Assert.True(MathF.Abs(brain.Transform.Position.X - 15f) < 0.1f, $"{brain.Transform.Position}");
    }

    [Fact]
    public void Noise_is_still_at_zero_gains_and_a_smooth_repeatable_shake_otherwise()
    {
        // Every run gets its own host and the same seed, so two runs with equal gains can be
        // compared frame by frame, and runs with different gains differ by the gains alone.
        List<Vector3> Run(float amplitude, float frequency, int frames)
        {
            using var host = new HeadlessHost();
            CameraBrain brain = null!;
            host.Load(scene =>
            {
                brain = Brain(scene, CameraBlend.Cut);
                var cam = Vcam(scene, "Shaky", new Vector3(0, 1.5f, -4), 10);
                cam.SceneObject.AddComponent(new VirtualCameraNoise { AmplitudeGain = amplitude, FrequencyGain = frequency, Seed = 3 });
            });
            var seen = new List<Vector3>();
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                seen.Add(brain.Transform.Position + brain.Transform.Forward * 10f); // where it looks, 10 m out
            }
            return seen;
        }

        var still = Run(0f, 0f, 120);
        Assert.All(still, p => Assert.Equal(still[0], p));
        // Zero amplitude must hold the camera still even while the noise frequency is running.
        Assert.All(Run(0f, 2f, 30), p => Assert.Equal(still[0], p));

        var shake = Run(1.2f, 2f, 240);
        Assert.Equal(shake, Run(1.2f, 2f, 240)); // deterministic
        float spread = shake.Max(p => Vector3.Distance(p, still[0]));
        // Pairs each frame with the next one to find the longest single-frame jump, which is then
        // held under a fifth of the whole spread.
        float biggestStep = shake.Zip(shake.Skip(1), Vector3.Distance).Max();
        Assert.True(spread > 0.05f, $"barely moves: {spread}");
        Assert.True(spread < 0.6f, $"too wild: {spread}"); // 1.2 x (0.8 deg, 0.02 m) bounds it near 0.4 m at 10 m
        Assert.True(biggestStep < spread * 0.2f, $"jumpy: step {biggestStep} of {spread}");
    }
}
