namespace Vessa.DevServer;

/// <summary>
/// Referrals: which player's invitation code brought which new player. Each pair is recorded once, and
/// its bonus is shown to the inviter in one friends reply only, across restarts of the back-end.
/// </summary>
public sealed partial class DevStore
{
    /// <summary>Records that the inviter's code brought the invitee; false when the pair was already recorded.</summary>
    public bool RecordReferral(string inviter, string invitee)
    {
        lock (_gate)
        {
            if (Count("SELECT COUNT(*) FROM referrals WHERE inviter = $inviter AND invitee = $invitee", ("$inviter", inviter), ("$invitee", invitee)) > 0) return false;
            Change(tx => Run("INSERT INTO referrals (inviter, invitee, at) VALUES ($inviter, $invitee, $at)", tx,
                ("$inviter", inviter), ("$invitee", invitee), ("$at", _clock.GetUtcNow().ToUnixTimeSeconds())));
            return true;
        }
    }

    /// <summary>True once for a recorded pair whose bonus the inviter has not been shown yet.</summary>
    public bool TakeReferralBonus(string inviter, string invitee)
    {
        lock (_gate)
        {
            if (Count("SELECT COUNT(*) FROM referrals WHERE inviter = $inviter AND invitee = $invitee AND bonus_shown = 0",
                ("$inviter", inviter), ("$invitee", invitee)) == 0) return false;
            Change(tx => Run("UPDATE referrals SET bonus_shown = 1 WHERE inviter = $inviter AND invitee = $invitee", tx, ("$inviter", inviter), ("$invitee", invitee)));
            return true;
        }
    }

    /// <summary>
    /// Accepts the invitations of the given inviters that brought the invitee; the inviters whose invitation
    /// it holds, in the order asked (each once). An id that sent no invitation is left out.
    /// </summary>
    public List<string> AcceptReferrals(string invitee, IEnumerable<string> inviters)
    {
        var accepted = new List<string>();
        lock (_gate)
        {
            foreach (var inviter in inviters.Distinct(StringComparer.Ordinal))
                if (Count("SELECT COUNT(*) FROM referrals WHERE inviter = $inviter AND invitee = $invitee", ("$inviter", inviter), ("$invitee", invitee)) > 0)
                    accepted.Add(inviter);
            if (accepted.Count > 0)
                Change(tx =>
                {
                    foreach (var inviter in accepted)
                        Run("UPDATE referrals SET accepted = 1 WHERE inviter = $inviter AND invitee = $invitee", tx, ("$inviter", inviter), ("$invitee", invitee));
                });
        }
        return accepted;
    }

    /// <summary>Every referral pair, for tests and trials (the control endpoints).</summary>
    public List<Referral> Referrals()
    {
        var list = new List<Referral>();
        lock (_gate)
        {
            using var command = Command("SELECT inviter, invitee, bonus_shown, accepted FROM referrals ORDER BY at, inviter, invitee");
            using var reader = command.ExecuteReader();
            while (reader.Read()) list.Add(new Referral(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.GetInt64(3) != 0));
        }
        return list;
    }
}

public sealed record Referral(string Inviter, string Invitee, bool BonusShown, bool Accepted);
