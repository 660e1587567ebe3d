using Kiln.Injection;
using Kiln.Resources;
using qmx.core.pools;
using qmx.core.repositories;

namespace qmx.core.resources;

/// <summary>
/// The loader of built-in resources. <see cref="Load"/> asks the engine at once; <see cref="LoadAsync"/>
/// creates or joins the one request of an address, and the per-frame pass starts the engine's
/// background load, polls it and tells every waiting source. A pass that begins with
/// <see cref="MaxQueue"/> or fewer loads in flight starts every waiting request. Main thread only.
/// </summary>
public class KilnResourceLoader : ITickable
{
    /// <summary>Above this many loads in flight at the start of a pass, waiting requests wait for a later one.</summary>
    public const int MaxQueue = 5;

    private static readonly ResourceLoadingError NoError = new(LoadingError.None);
    private static readonly ResourceLoadingError NothingThere = new(LoadingError.FileError);

    private readonly BuiltinResources _resources;

    public KilnResourceLoader(BuiltinResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        _resources = resources;
        Requests = new UnindexedComponentRepository<KilnResourcesRequest, KilnResourceAddress>(static request => request.Address, null);
    }

    /// <summary>The open requests, one per address.</summary>
    public UnindexedComponentRepository<KilnResourcesRequest, KilnResourceAddress> Requests { get; }

    /// <summary>
    /// Loads now. A request of the address that already succeeded answers instead; otherwise the
    /// engine is asked and the answer is kept for two passes, told to nobody.
    /// </summary>
    public KilnResourcesRequest Load(ResourcesRequestSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var address = source.Address;
        if (Requests.FindByKey(address, out var existing) && existing.Ready && existing.Success) return existing;
        var result = LoadNow(address);
        var request = new KilnResourcesRequest(address)
        {
            Resource = result,
            Success = result is not null,
            Status = result is not null ? LoadingStatus.Ready : LoadingStatus.Error,
            Ready = true,
            Progress = 1f,
            Error = result is not null ? NoError : NothingThere,
        };
        Requests.Add(request);
        return request;
    }

    /// <summary>Joins or creates the address's request; a request that has delivered already calls the source back before this returns.</summary>
    public KilnResourcesRequest LoadAsync(ResourcesRequestSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Requests.FindByKey(source.Address, out var request))
        {
            if (request.Ready)
            {
                source.Listener.OnProcessed(request, source.Key);
                return request;
            }
        }
        else
        {
            request = new KilnResourcesRequest(source.Address);
            Requests.Add(request);
        }
        request.Sources.Add(source);
        return request;
    }

    public void Tick() => AsyncProcessor();

    /// <summary>Built-in resources stay with the engine; nothing to do.</summary>
    public bool Unload(KilnResourceAddress address) => true;

    /// <summary>The per-frame pass, from the last request to the first so a removal never skips one.</summary>
    protected void AsyncProcessor()
    {
        var inFlight = 0;
        var count = Requests.Count();
        for (var i = 0; i < count; i++)
        {
            if (Requests[i].Status is LoadingStatus.Loading or LoadingStatus.Preparing) inFlight++;
        }
        for (var i = Requests.Count() - 1; i >= 0; i--)
        {
            var request = Requests[i];
            switch (request.Status)
            {
                case LoadingStatus.None:
                    if (inFlight > MaxQueue) break;
                    Start(request);
                    if (request.LoadingRequest is { IsDone: false }) break;
                    Judge(request);
                    break;
                case LoadingStatus.Loading:
                    if (request.LoadingRequest is { } operation)
                    {
                        request.Progress = operation.Progress;
                        if (!operation.IsDone) break;
                    }
                    Judge(request);
                    break;
                case LoadingStatus.Loaded:
                    Judge(request);
                    break;
                case LoadingStatus.Ready:
                    Deliver(request, success: true);
                    break;
                case LoadingStatus.Error:
                    Deliver(request, success: false);
                    break;
                case LoadingStatus.Unload:
                    Requests.Remove(request.Address);
                    break;
            }
        }
    }

    private object? LoadNow(KilnResourceAddress address) =>
        address.LoadAll ? _resources.LoadAll(address.Url, address.Type) : _resources.Load(address.Url, address.Type);

    private void Start(KilnResourcesRequest request)
    {
        request.Status = LoadingStatus.Loading;
        if (request.Address.LoadAll)
        {
            // The engine has no background load of every asset at a path: load them here, so the
            // request delivers the same array a synchronous load gives.
            request.Resource = _resources.LoadAll(request.Address.Url, request.Address.Type);
            request.Progress = 1f;
            return;
        }
        var operation = _resources.LoadAsync(request.Address.Url, request.Address.Type);
        request.LoadingRequest = operation;
        request.Progress = operation.Progress;
    }

    private static void Judge(KilnResourcesRequest request)
    {
        request.Status = LoadingStatus.Loaded;
        if (request.LoadingRequest is { } operation) request.Resource = operation.Asset;
        if (request.Resource is null)
        {
            request.Error = NothingThere;
            Deliver(request, success: false);
            return;
        }
        Deliver(request, success: true);
    }

    private static void Deliver(KilnResourcesRequest request, bool success)
    {
        request.Status = success ? LoadingStatus.Ready : LoadingStatus.Error;
        request.Ready = true;
        request.Success = success;
        if (success) request.Error = NoError;
        var sources = ListPool<ResourcesRequestSource>.Allocate();
        try
        {
            sources.AddRange(request.Sources);
            // Delivered before anyone is told: a listener that throws cannot make a later pass tell the others twice.
            request.Sources.Clear();
            request.Status = LoadingStatus.Unload;
            foreach (var source in sources) source.Listener.OnProcessed(request, source.Key);
        }
        finally
        {
            ListPool<ResourcesRequestSource>.Free(sources);
        }
    }
}
