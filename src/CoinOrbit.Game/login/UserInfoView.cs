using CoinOrbit.Engine.Core;

namespace CoinOrbit.Login;

/// <summary>The user-information view with its country records; it has no behaviour of its own.</summary>
public sealed class UserInfoView : Component
{
    /// <summary>The countries text asset wired in the scene; nothing reads it.</summary>
    public string? CountriesJson;
    public CountryList myCountryList = new();
}

/// <summary>A list of country records.</summary>
public sealed class CountryList
{
    public Country[]? allCountry;
}

/// <summary>A country: its name, telephone dialling code and ISO code.</summary>
public sealed class Country
{
    public string? name;
    public string? dial_code;
    public string? code;
}
