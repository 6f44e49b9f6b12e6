using System.Globalization;

namespace Hexapaw.Engine;

/// <summary>An achievement the service holds, with the moment it was unlocked.</summary>
public sealed record EarnedAchievement(string Id, DateTime Earned);

/// <summary>One entry of a leaderboard.</summary>
public sealed record LeaderboardEntry(string Player, long Score, DateTime Date);

/// <summary>What a game service keeps that the game can show itself, without a network.</summary>
public interface IGameServiceRecords
{
    string? PlayerName { get; }
    IReadOnlyList<EarnedAchievement> Achievements { get; }
    /// <summary>The entries of one leaderboard, best first.</summary>
    IReadOnlyList<LeaderboardEntry> Entries(string leaderboardId);
    /// <summary>Raised when the service is asked to show a leaderboard; the game draws it.</summary>
    event Action<string>? LeaderboardRequested;
}

/// <summary>
/// The game service shipped with the game: a local profile on this computer, kept in a store of its own
/// (never the saved progress). Signing in makes the profile; unlocks and scores are then recorded with
/// their dates. A leaderboard keeps each new best of the profile, so it reads as the player's record
/// over time.
/// </summary>
public sealed class LocalGameServices(IKeyValueStore store, string playerName, Func<DateTime> clock) : IGameServices, IGameServiceRecords
{
    public const int EntriesKept = 10;
    private const string ProfileKey = "profile";

    private readonly List<EarnedAchievement> achievements = new();
    private readonly List<string> knownAchievements = new();

    public bool IsActive { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public string? PlayerName { get; private set; }
    public event Action<string>? LeaderboardRequested;

    public IReadOnlyList<EarnedAchievement> Achievements
    {
        get
        {
            achievements.Clear();
            foreach (var id in store.GetString("achievements").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (TryDate(store.GetString("achievement." + id), out var when)) achievements.Add(new EarnedAchievement(id, when));
            }
            return achievements;
        }
    }

    public void Activate()
    {
        IsActive = true;
        var name = store.GetString(ProfileKey);
        if (name.Length > 0) PlayerName = name;
    }

    public void Authenticate(Action<bool> onDone)
    {
        if (!IsActive)
        {
            onDone(false);
            return;
        }
        if (PlayerName == null)
        {
            PlayerName = string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim();
            store.SetString(ProfileKey, PlayerName);
        }
        IsAuthenticated = true;
        onDone(true);
    }

    public void UnlockAchievement(string id)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(id) || id.Contains('\n')) return;
        if (store.HasKey("achievement." + id)) return;
        knownAchievements.Clear();
        knownAchievements.AddRange(store.GetString("achievements").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        knownAchievements.Add(id);
        store.RunBatch(() =>
        {
            store.SetString("achievement." + id, Format(clock()));
            store.SetString("achievements", string.Join('\n', knownAchievements));
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? onDone = null)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(leaderboardId))
        {
            onDone?.Invoke(false);
            return;
        }
        var entries = Entries(leaderboardId).ToList();
        long best = entries.Where(e => e.Player == PlayerName).Select(e => e.Score).DefaultIfEmpty(long.MinValue).Max();
        if (score > best)
        {
            entries.Add(new LeaderboardEntry(PlayerName!, score, clock()));
            var kept = entries.OrderByDescending(e => e.Score).ThenBy(e => e.Date).Take(EntriesKept).ToList();
            string prefix = "leaderboard." + leaderboardId + ".";
            store.RunBatch(() =>
            {
                store.SetInt(prefix + "count", kept.Count);
                for (int i = 0; i < kept.Count; i++)
                {
                    store.SetString(prefix + i + ".player", kept[i].Player);
                    store.SetString(prefix + i + ".score", kept[i].Score.ToString(CultureInfo.InvariantCulture));
                    store.SetString(prefix + i + ".date", Format(kept[i].Date));
                }
            });
        }
        onDone?.Invoke(true);
    }

    public IReadOnlyList<LeaderboardEntry> Entries(string leaderboardId)
    {
        string prefix = "leaderboard." + leaderboardId + ".";
        var list = new List<LeaderboardEntry>();
        int count = Math.Clamp(store.GetInt(prefix + "count"), 0, EntriesKept);
        for (int i = 0; i < count; i++)
        {
            // An entry that does not read back whole is left out rather than shown wrong.
            if (!long.TryParse(store.GetString(prefix + i + ".score"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long score)) continue;
            if (!TryDate(store.GetString(prefix + i + ".date"), out var date)) continue;
            list.Add(new LeaderboardEntry(store.GetString(prefix + i + ".player"), score, date));
        }
        return list.OrderByDescending(e => e.Score).ThenBy(e => e.Date).ToList();
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        if (IsAuthenticated) LeaderboardRequested?.Invoke(leaderboardId);
    }

    private static string Format(DateTime when) => when.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);

    private static bool TryDate(string text, out DateTime when) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out when);
}
