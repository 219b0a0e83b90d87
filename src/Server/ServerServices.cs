using TapTree.Server.Domain;
using TapTree.Server.Storage;

namespace TapTree.Server;

/// <summary>
/// The server's domain and storage in one place: what the wire endpoints use and what the operator
/// console builds on. Everything here works the same on SQLite and PostgreSQL.
/// </summary>
public sealed class ServerServices(Database database, TimeProvider clock)
{
    public Database Database { get; } = database;
    public TimeProvider Clock { get; } = clock;
    public Apps Apps { get; } = new(database, clock);
    public Accounts Accounts { get; } = new(database);
    public Ledger Ledger { get; } = new(database);
    public Payouts Payouts { get; } = new(database);
    public Catalogue Catalogue { get; } = new(database);
    public CrossPromotion CrossPromotion { get; } = new(database);
    public Assets Assets { get; } = new(database);
    public Domain.Dashboard.Figures Figures { get; } = new(database);
    public Domain.Risk.PayoutReview Review { get; } = new(database, clock);
    internal Protocol.ChangeBatcher Changes { get; } = new(database);
    internal Protocol.ReplayLog Replays => Changes.Replays;

    /// <summary>Now, in whole UTC seconds.</summary>
    public long Now() => Clock.Now();
}
