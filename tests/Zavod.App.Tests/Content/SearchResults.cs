/*
 * Records the outcome of a search: a test hands Callback() and OnError() to a request, steps
 * frames until Calls rises, then reads the lists.
 */
using Zavod.Engine.Threading;

namespace Zavod.App.Tests.Content;

/// <summary>What a search's two callbacks received, in the order they were called.</summary>
public sealed class SearchResults<T>
{
    public List<T[]> Successes { get; } = [];

    public List<long> Errors { get; } = [];

    public List<string> Order { get; } = [];

    /// <summary>
    /// Starts true and is combined with &amp;=, so a single callback off the frame thread leaves it
    /// false for good.
    /// </summary>
    public bool AllOnFrameThread { get; private set; } = true;

    public int Calls => Successes.Count + Errors.Count;

    public Action<T[]> Callback(string label = "") => items =>
    {
        AllOnFrameThread &= MainThread.IsCurrent;
        Successes.Add(items);
        Order.Add(label);
    };

    public Action<long> OnError(string label = "") => status =>
    {
        AllOnFrameThread &= MainThread.IsCurrent;
        Errors.Add(status);
        Order.Add(label);
    };
}
