namespace Plugins.Scripts.Accounts;

/// <summary>The two profile fields the account screens write; the game hands in its profile.</summary>
public interface IAccountProfile
{
    bool IsLoggedIn { get; set; }
    string UserName { get; set; }
}
