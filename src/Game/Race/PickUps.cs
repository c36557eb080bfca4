using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Game.Race;

/// <summary>
/// On the player's car: collects gold coins, at most one a frame (a coin being taken is still there
/// until the frame ends, so further entries that frame are ignored).
/// </summary>
public sealed class PickUps : Component
{
    public SceneObject? pickUpParticles;
    public int coinsToAdd = 100;
    public EarningsController? earningsController;
    public bool objectPickedUp;

    protected override void Start() => earningsController = FindObjectOfType<EarningsController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("GoldCoin") || objectPickedUp)
            return;
        objectPickedUp = true;
        var coin = other.SceneObject;
        if (pickUpParticles != null)
            Instantiate(pickUpParticles, coin.Transform.Position, Quaternion.Identity);
        earningsController?.AddCoins(coinsToAdd);
        Destroy(coin);
        StartSequence(ActivatePickUp());
    }

    /// <summary>Opens the pick-up again once the frame that took a coin has ended.</summary>
    public IEnumerator<Wait> ActivatePickUp()
    {
        yield return Wait.EndOfFrame;
        objectPickedUp = false;
    }
}
