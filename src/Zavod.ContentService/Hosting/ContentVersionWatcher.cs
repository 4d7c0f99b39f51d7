using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zavod.ContentService.Api;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Hosting;

/// <summary>
/// Drops cached answers when the content changes, e.g. after an operator ran `import`
/// against the database of a running service. Changes show within the poll interval.
/// </summary>
public sealed class ContentVersionWatcher(ContentDatabase database, ResponseCache cache, ILogger<ContentVersionWatcher> logger)
    : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        cache.Observe(database.ReadContentVersion());
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                cache.Observe(database.ReadContentVersion());
            }
            catch (Exception error) when (error is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                logger.LogWarning(error, "Could not read the content version of {Path}", database.Path);
            }
        }
    }
}
