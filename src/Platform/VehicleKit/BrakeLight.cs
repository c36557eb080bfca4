/*
 * Start looks up the car's readings and the lamp, then Update polls the brake and recolours the
 * lamp when its state flips.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Platform.VehicleKit;

/// <summary>Lights its object's renderer while the car's footbrake is pressed.</summary>
public sealed class BrakeLight : Component
{
    [SceneField] public Color offColor = new(90, 12, 12);
    [SceneField] public Color onColor = new(255, 40, 30);

    [NonSceneField] private IVehicleReadings? car;
    [NonSceneField] private MeshRenderer? lamp;

    public bool IsLit { get; private set; }

    protected internal override void Start()
    {
        car = GetComponentInParent<IVehicleReadings>() ?? throw new InvalidOperationException($"{Name}: a {nameof(BrakeLight)} belongs on a car.");
        lamp = GetComponent<MeshRenderer>();
        // Painted directly because IsLit starts false, so Update would not apply offColor until
        // the first brake release.
        Apply(false);
    }

    protected internal override void Update()
    {
        bool lit = car!.BrakeInput > 0f;
        // A colour field changed at run time shows only at the next flip.
        if (lit != IsLit)
            Apply(lit);
    }

    private void Apply(bool lit)
    {
        IsLit = lit;
        // Without a MeshRenderer, IsLit still follows the brake.
        if (lamp != null)
            lamp.Material.Color = lit ? onColor : offColor;
    }
}
