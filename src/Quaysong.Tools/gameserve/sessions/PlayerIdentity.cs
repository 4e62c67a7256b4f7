namespace Quaysong.Tools.GameServe.Sessions;

/// <summary>Who a connection logged in as: the numeric id and session token every later request header must carry.</summary>
public sealed record PlayerIdentity(string Account, int UserId, int SessionToken, string Nickname);
