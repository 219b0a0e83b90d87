namespace TapTree.Server.Domain.OperatorAccess;

/// <summary>A counted sign-in attempt: refused while <see cref="WaitSeconds"/> is above 0; <see cref="Locks"/> when it was the last before a lock.</summary>
public readonly record struct LoginAttempt(long WaitSeconds, bool Locks)
{
    public bool Refused => WaitSeconds > 0;
}
