using System.Text.RegularExpressions;
using Quaysong.GameProtocol;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>
/// The development server's login check: the account and token must have the shape the desktop
/// channel SDK simulator gives out ("sim" and 12 hex digits; 32 hex digits). The simulator keeps no
/// server of its own, so the token cannot be checked further. Guests (empty token, account
/// "guest…") are let in only when the server allows them.
/// </summary>
public sealed partial class SimulatorLoginVerifier(bool allowGuests) : ILoginVerifier
{
    [GeneratedRegex("^sim[0-9a-f]{12}$")]
    private static partial Regex SimulatorAccount();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex SimulatorToken();

    [GeneratedRegex("^guest[0-9A-Za-z_-]{0,32}$")]
    private static partial Regex GuestAccount();

    public string? Refusal(LoginRequest request)
    {
        if (request.Token.Length == 0)
        {
            if (!allowGuests) return "this server does not let guests in";
            return GuestAccount().IsMatch(request.Account) ? null : "a guest account is \"guest\" and up to 32 letters or digits";
        }
        if (!SimulatorAccount().IsMatch(request.Account)) return "unknown account";
        if (!SimulatorToken().IsMatch(request.Token)) return "the login token is not valid";
        return null;
    }
}
