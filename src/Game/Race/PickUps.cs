using System.Numerics;
using BayRush.Platform.Core;

namespace BayRush.Game.Race;

/// <summary>
/// On the player's car: collects gold coins, at most one a frame (a coin being taken is still there
/// until the frame ends, so further entries that frame are ignored).
/// </summary>
/// <remarks>
/// The copies of the coin effect are made before the race and shown again in turn, and the routine
/// that reopens the pick-up is reused, so taking a coin allocates nothing. An effect that hides itself
/// when done is ready for its next coin; a copy still showing when its turn comes round is restarted.
/// </remarks>
public sealed class PickUps : Component
{
    public SceneObject? pickUpParticles;
    public int coinsToAdd = 100;
    public EarningsController? earningsController;
    public bool objectPickedUp;

    // Coins lie far enough apart that no more than a few effects show at once.
    private const int EffectsAtOnce = 4;
    [NonSceneField] private SceneObject?[] effects = new SceneObject?[EffectsAtOnce];
    [NonSceneField] private SceneObject? effectsMadeFrom;
    [NonSceneField] private SceneObject? effectsHolder;
    [NonSceneField] private int nextEffect;
    [NonSceneField] private Reopen? reopen;

    protected override void Start()
    {
        earningsController = FindObjectOfType<EarningsController>();
        reopen = new Reopen(this);
        ReserveSequences(1);
        MakeEffects();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("GoldCoin") || objectPickedUp)
            return;
        objectPickedUp = true;
        var coin = other.SceneObject;
        if (pickUpParticles != null)
            ShowEffect(coin.Transform.Position);
        earningsController?.AddCoins(coinsToAdd);
        Destroy(coin);
        RunSequence(ActivatePickUp());
    }

    /// <summary>Opens the pick-up again once the frame that took a coin has ended.</summary>
    public IEnumerator<Wait> ActivatePickUp()
    {
        reopen ??= new Reopen(this);
        reopen.Restart();
        return reopen;
    }

    private void ShowEffect(Vector3 at)
    {
        if (effectsMadeFrom != pickUpParticles)
            MakeEffects();
        var effect = effects[nextEffect];
        nextEffect = (nextEffect + 1) % effects.Length;
        if (effect == null || !effect.IsAlive)
            return;
        // Hidden and shown again, so a copy still showing starts over where this coin was.
        effect.SetActive(false);
        effect.Transform.SetLocalPositionAndRotation(at, Quaternion.Identity);
        effect.SetActive(true);
    }

    /// <summary>Hidden copies of the effect, made once (and again if the template is swapped).</summary>
    private void MakeEffects()
    {
        effectsMadeFrom = pickUpParticles;
        // Made under a hidden holder, so no copy plays its sound or sparkle before its first coin.
        effectsHolder ??= SceneObject.Create(Engine, "CoinEffects");
        effectsHolder.SetActive(false);
        for (int i = 0; i < effects.Length; i++)
        {
            if (effects[i] is { IsAlive: true } old)
                Destroy(old);
            effects[i] = null;
            if (pickUpParticles == null)
                continue;
            var copy = Instantiate(pickUpParticles, effectsHolder.Transform);
            copy.SetActive(false);
            effects[i] = copy;
        }
        effectsHolder.SetActive(true);
    }

    /// <summary>The <see cref="ActivatePickUp"/> routine as one reusable object: wait for the frame's end, then reopen.</summary>
    private sealed class Reopen(PickUps owner) : IEnumerator<Wait>
    {
        private int step;

        public Wait Current => Wait.EndOfFrame;

        object System.Collections.IEnumerator.Current => Current;

        public void Restart() => step = 0;

        public bool MoveNext()
        {
            if (step++ == 0)
                return true;
            owner.objectPickedUp = false;
            return false;
        }

        public void Reset() => Restart();

        public void Dispose()
        {
        }
    }
}
