/*
 * Supplies the heading, wording and web address of the two documents behind the consent screen,
 * all from compile-time constants. PolicyPanel.Show passes a PolicyDocument to Title and Text to
 * fill its labels, and to Url only when its caller gives no address. AgreementManager starts its
 * own address fields from the two URL constants and hands those to the panel. No state is kept, so
 * the calls may come in any order.
 */
namespace Plugins.Scripts.Accounts.Consent;

/// <summary>The two documents the player agrees to.</summary>
public enum PolicyDocument { PrivacyPolicy, Eula }

/// <summary>
/// The privacy policy and the licence agreement as shipped with the game, so they can be read without a
/// browser. The web pages carry the same text and may be newer.
/// </summary>
public static class PolicyTexts
{
    /// <summary>
    /// Both the starting value of AgreementManager.privacyPolicyURL and the result of Url, so a
    /// change reaches both. Keep an http or https scheme, since Application.OpenURL refuses others.
    /// </summary>
    public const string PrivacyPolicyUrl = "https://drift-game.example.com/privacy-policy";
    public const string EulaUrl = "https://drift-game.example.com/eula";

    /// <summary>
    /// Whatever is not Eula counts as the privacy policy, here and in Url and Text alike, so a
    /// third PolicyDocument value would show that document until all three methods had a case for
    /// it. The panel does not wrap its title, and gives it 892 units (1020 - 128), so a heading has
    /// to stay short.
    /// </summary>
    public static string Title(PolicyDocument doc) => doc == PolicyDocument.Eula ? "End-User Licence Agreement" : "Privacy Policy";

    public static string Url(PolicyDocument doc) => doc == PolicyDocument.Eula ? EulaUrl : PrivacyPolicyUrl;

    /// <summary>
    /// The whole string goes into one label. PolicyPanel counts the lines it wraps to and sizes the
    /// scroll content from them, so a longer text needs no layout change.
    /// </summary>
    public static string Text(PolicyDocument doc) => doc == PolicyDocument.Eula ? Eula : PrivacyPolicy;

    /// <summary>
    /// Pieces are joined exactly as they stand, so one that breaks off inside a paragraph ends with
    /// a space, and a newline is written only where a paragraph or heading ends; the label wraps
    /// the rest to its width. The wording also describes the program: the session log it mentions
    /// is the one Program.Run opens in the data folder, so a change to what is stored or sent has
    /// to be matched here.
    /// </summary>
    public const string PrivacyPolicy =
        "Last updated: 1 December 2026\n"
        + "\n"
        + "This policy explains what Drift keeps about you, where it is kept and what you can do about it. "
        + "In short: the game works offline, keeps your progress on this device and sells nothing about you.\n"
        + "\n"
        + "WHAT STAYS ON THIS DEVICE\n"
        + "Your profile (coins, gems, the cars you own and how they are painted and tuned, your chosen track), "
        + "your settings and your answers on this screen are kept in the game's data folder on this computer. "
        + "The game also writes a log file of each session there, to help find faults. None of this leaves "
        + "the device unless you send it to someone yourself.\n"
        + "\n"
        + "ONLINE PLAY AND ACCOUNTS\n"
        + "Playing online and signing in are optional. If you sign in, the account service keeps your e-mail "
        + "address, your player name and your password in a form that cannot be turned back into it. While you "
        + "play online, the room service receives your player name, your car and its position and controls, "
        + "and passes them to the other players in the room; it does not keep them after the room closes. "
        + "Your network address is seen by these services while you are connected, as with any online game.\n"
        + "\n"
        + "WHAT WE DO NOT DO\n"
        + "The game shows no advertising, contains no third-party tracking or analytics, and does not sell, "
        + "rent or share your information for marketing.\n"
        + "\n"
        + "HOW LONG\n"
        + "Files on your device stay until you delete them or uninstall the game. An account is kept until you "
        + "ask for it to be deleted; it is then removed within 30 days.\n"
        + "\n"
        + "YOUR CHOICES AND RIGHTS\n"
        + "You can delete the data folder at any time to start afresh. You can ask to see, correct or delete "
        + "the account data we hold by writing to privacy@drift-game.example.com. Where data-protection law "
        + "gives you further rights, such as objecting to processing or complaining to a supervisory "
        + "authority, you keep them.\n"
        + "\n"
        + "CHILDREN\n"
        + "The game is suitable for all ages. Children under 16 should ask a parent before signing in or "
        + "playing online.\n"
        + "\n"
        + "CHANGES\n"
        + "If this policy changes, the new version is shown in the game and on our web site, with the date at "
        + "the top changed.";

    /// <summary>
    /// Spaces and newlines follow the same rules as in PrivacyPolicy. The opening says how consent
    /// is given, which depends on AgreementManager.OnContinueButtonClicked storing it only while
    /// both toggles are on. Section numbers are typed by hand, so an inserted section means
    /// renumbering the later ones.
    /// </summary>
    public const string Eula =
        "Last updated: 1 December 2026\n"
        + "\n"
        + "This agreement is between you and the makers of Drift. By ticking the box and pressing Continue "
        + "you accept it. If you do not accept it, do not use the game.\n"
        + "\n"
        + "1. LICENCE\n"
        + "You may install and play this copy of the game on devices you own or control, for your own "
        + "personal, non-commercial use. The game is licensed to you, not sold; we keep all rights not "
        + "given to you here.\n"
        + "\n"
        + "2. WHAT YOU MAY NOT DO\n"
        + "You may not sell, rent or redistribute the game, remove its notices, or use it to harm other "
        + "players or our services. Do not cheat in online play, interfere with the servers, or use the "
        + "game to break the law. Changing your own save file is at your own risk.\n"
        + "\n"
        + "3. VIRTUAL ITEMS\n"
        + "Coins, gems, cars and parts are part of the game. They have no value in money, cannot be exchanged "
        + "for money and belong to the game, not to you; you have a licence to use them while you play.\n"
        + "\n"
        + "4. ONLINE SERVICES\n"
        + "Online play and accounts may be changed, paused or ended. We may close an account that breaks "
        + "this agreement. How we handle your information is described in the Privacy Policy.\n"
        + "\n"
        + "5. NO WARRANTY\n"
        + "The game is provided as it is. We do our best to keep it working and your progress safe, but we do "
        + "not promise that it is free of faults or always available. Keep your own copies of anything you "
        + "value.\n"
        + "\n"
        + "6. LIABILITY\n"
        + "As far as the law allows, we are not liable for indirect or consequential loss, or for loss of "
        + "data, arising from the use of the game. Nothing here limits rights you have as a consumer that "
        + "cannot be limited by agreement.\n"
        + "\n"
        + "7. ENDING THE AGREEMENT\n"
        + "You can end this agreement at any time by deleting the game. It ends on its own if you break it; "
        + "you must then stop using the game.\n"
        + "\n"
        + "8. CHANGES AND LAW\n"
        + "We may update this agreement; the new version is shown in the game and on our web site. This "
        + "agreement is governed by the law of the country where you live.\n"
        + "\n"
        + "Contact: support@drift-game.example.com";
}
