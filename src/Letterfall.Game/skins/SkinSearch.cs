namespace Letterfall.Game;

/// <summary>Lock-string helpers shared by the shop, the progress picture and the reward screen.</summary>
public static class SkinSearch
{
    /// <summary>The next locked skin at or after <paramref name="start"/>, else the first locked one; -1 when all are unlocked.</summary>
    public static int NextLocked(string locks, int start)
    {
        int i = start >= 0 && start < locks.Length ? locks.IndexOf('0', start) : -1;
        return i >= 0 ? i : locks.IndexOf('0');
    }

    /// <summary>The lock string with skin <paramref name="index"/> unlocked; the length never changes.</summary>
    public static string Unlock(string locks, int index)
    {
        if (index < 0 || index >= locks.Length) return locks;
        return locks.Remove(index, 1).Insert(index, "1");
    }

    public static bool IsLocked(string locks, int index) => index >= 0 && index < locks.Length && locks[index] == '0';
}
