/*
 * Answers a health probe by pinging the option store: a ping that completes is healthy and names
 * the store's kind, a failure is unhealthy and carries the exception, and a cancelled check throws
 * on to its caller.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Updrift.AbServer.Storage;

namespace Updrift.AbServer;

/// <summary>Healthy while the option storage answers a query.</summary>
internal sealed class StorageHealthCheck(IOptionStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            await store.PingAsync(ct);
            return HealthCheckResult.Healthy(store.Kind);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy($"{store.Kind} storage does not answer", e);
        }
    }
}
