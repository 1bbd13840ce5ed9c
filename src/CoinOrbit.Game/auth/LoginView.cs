using CoinOrbit.Engine.Core;

namespace CoinOrbit.Auth;

/// <summary>The login view: shown when there is nothing to sign in with automatically.</summary>
public sealed class LoginView : Component
{
}
