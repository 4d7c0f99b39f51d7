namespace Zavod.Recognition.Catalog;

/// <summary>
/// Targets a piece of work is making searchable, counted in the catalog's progress until each is done
/// (searchable now, or never); what the work has not counted when it is disposed stops being pending.
/// </summary>
public sealed class PendingTargets : IDisposable
{
    private readonly Action<int> adjust;
    private int left;

    internal PendingTargets(int count, Action<int> adjust)
    {
        this.adjust = adjust;
        left = count;
        adjust(count);
    }

    public void Done()
    {
        if (Interlocked.Decrement(ref left) >= 0)
        {
            adjust(-1);
        }
    }

    public void Dispose()
    {
        int rest = Interlocked.Exchange(ref left, 0);
        if (rest > 0)
        {
            adjust(-rest);
        }
    }
}
