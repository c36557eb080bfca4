using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Levels;

/// <summary>
/// Spins and bobs the level's gold coins so they catch the eye. Only the drawn coin moves: its trigger
/// stays where the scene put it, so what the car collects is unchanged.
/// </summary>
public sealed class CoinSpin : Component
{
    public const string CoinTag = "GoldCoin";
    public const float DegreesPerSecond = 180f;
    public const float BobHeight = 0.1f;
    private const float BobsPerSecond = 0.8f;

    [NonSceneField] private List<MeshRenderer> coins = new();
    [NonSceneField] private List<float> phases = new();

    protected override void Start()
    {
        var found = FindAllWithTag(CoinTag);
        for (int i = 0; i < found.Count; i++)
        {
            var renderer = found[i].GetComponent<MeshRenderer>();
            if (renderer == null)
                continue;
            coins.Add(renderer);
            // Neighbours bob out of step, so a row of coins ripples rather than pumping as one.
            var p = found[i].Transform.Position;
            phases.Add((p.X * 0.37f) + (p.Z * 0.21f));
        }
    }

    protected override void Update()
    {
        // Game time: a pause holds the coins still with everything else.
        float t = Time.TimeSinceStart;
        float yaw = t * DegreesPerSecond * MathX.Deg2Rad;
        for (int i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            if (!coin.IsAlive)
                continue;
            float bob = MathF.Sin((t * BobsPerSecond * MathF.Tau) + phases[i]) * BobHeight;
            coin.DrawPose = Matrix4x4.CreateRotationY(yaw + phases[i]) * Matrix4x4.CreateTranslation(0f, bob, 0f);
        }
    }
}
