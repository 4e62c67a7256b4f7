using Quaysong.GameProtocol;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>Decides whether a login's account and channel token are good; a production server asks the channel's server.</summary>
public interface ILoginVerifier
{
    /// <summary>Null when the login is accepted, else the reason it is not.</summary>
    string? Refusal(LoginRequest request);
}
