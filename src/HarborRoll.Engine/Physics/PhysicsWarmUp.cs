using System.Numerics;

namespace HarborRoll.Engine.Physics;

/// <summary>
/// Runs the physics paths a level uses once, in a throwaway world, before the first scene loads: a
/// ball rolls over a floor into a trigger and a moving platform, the trigger is destroyed, the world
/// is disposed. The run-time compiler then has the code of stepping, contacts, trigger entries and
/// body removal ready, so the first gem picked up in a session costs what later ones cost instead of
/// several milliseconds of compiling in the middle of play. Once per process, on the calling (main)
/// thread; the throwaway world shares nothing with the scenes.
/// </summary>
internal static class PhysicsWarmUp
{
    private const int Steps = 30;
    private static bool done;

    public static void RunOnce()
    {
        if (done)
        {
            return;
        }
        done = true;
        var scene = new Scene("physics warm-up", -2) { IsLive = true };
        try
        {
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.Transform.LocalScale = new Vector3(20f, 1f, 20f);
            floor.AddComponent<BoxCollider>();

            var platform = scene.CreateObject("Platform");
            platform.Transform.Position = new Vector3(0f, 0.25f, 4f);
            platform.Transform.LocalScale = new Vector3(2f, 0.5f, 2f);
            platform.AddComponent<BoxCollider>();

            var trigger = scene.CreateObject("Trigger");
            trigger.Transform.Position = new Vector3(0f, 0.5f, 1.5f);
            trigger.AddComponent<BoxCollider>().IsTrigger = true;

            var ball = scene.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
            var body = ball.AddComponent<RigidBody>();
            body.ContinuousCollision = true;
            ball.AddComponent<SphereCollider>();
            body.Velocity = new Vector3(0f, 0f, 5f);

            var world = scene.Physics;
            for (int i = 0; i < Steps; i++)
            {
                platform.Transform.Position = new Vector3(0.02f * i, 0.25f, 4f);
                body.AddForce(new Vector3(0f, 0f, 1f));
                world.Advance(PhysicsWorld.StepSeconds);
                if (i == Steps / 2)
                {
                    trigger.DestroySubtree();
                }
            }
        }
        finally
        {
            scene.DestroyAll();
        }
    }
}
