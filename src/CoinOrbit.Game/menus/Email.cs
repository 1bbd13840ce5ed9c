using CoinOrbit.Engine.Core;
using CoinOrbit.Platform;

namespace CoinOrbit.Menus;

/// <summary>The contact control: opens the mail composer addressed to the support address.</summary>
public sealed class Email : Component
{
    public string emailAddress = DeploymentSettings.Defaults.SupportEmail;

    protected override void Awake() => emailAddress = World.DeploymentSettings().SupportEmail;

    public void OnButtonClick() => World.Platform.OpenUrl("mailto:" + emailAddress);
}
