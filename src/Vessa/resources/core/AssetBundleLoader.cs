/*
 * Turns bundle sources into shared requests and moves each through its LoadingStatus, frame by
 * frame. Load files a request under its URL at None; Tick then runs TickLocal for file bundles and
 * TickWeb for downloads, and both switch on the status. The usual path is None, Loading, Loaded,
 * Preparing while assets are read asynchronously, then Deliver, which tells the sources and leaves
 * Unload for a later pass. That pass makes the request Permanent or unloads its bundle and removes
 * it. A step whose work is already finished calls the next one directly, so one pass can cross
 * several states.
 */
using Kiln.Injection;
using Kiln.Networking;
using qmx.core.pools;
using qmx.core.repositories;
using qmx.core.saveio;
using Vessa.App;

namespace qmx.core.resources;

/// <summary>
/// The single loader of asset bundles: one request per bundle URL, shared by every source that asks
/// for it. Once per frame it starts loads within the in-flight limit, polls the engine, takes the
/// assets of the wanted type, retries a failed download once, tells the waiting sources and then
/// keeps the bundle (counted, released through <see cref="Unload"/> and the reference sweep) or
/// unloads it. Failures never throw: each ends as a ready, unsuccessful response. Main thread only.
/// </summary>
public sealed class AssetBundleLoader : ITickable, IAssetLifetimeManager
{
    /// <summary>A new load starts while at most this many downloads are counted, so one more may run.</summary>
    public const int MaxQueue = 5;

    /// <summary>The error a kept request that was dropped before its outcome ends with.</summary>
    public const string CancelledMessage = "cancelled";

    /// <summary>
    /// File loads, downloads and bundle cache queries go through this port; deleting the disk
    /// reserve does not.
    /// </summary>
    private readonly IBundlePort _port;

    public AssetBundleLoader(IBundlePort port)
    {
        ArgumentNullException.ThrowIfNull(port);
        _port = port;
        Default = this;
        // Keys are compared ordinally, so two URLs that differ only in letter case are two
        // requests with two loads.
        Requests = new UnindexedComponentRepository<BundleResourceRequest, string>(static request => request.BundleAddress.Url, StringComparer.Ordinal);
    }

    /// <summary>The most recently constructed loader; the debug panel reads it.</summary>
    public static AssetBundleLoader? Default { get; private set; }

    /// <summary>
    /// Holds waiting and running requests, and also finished ones that rest at Permanent; Load
    /// answers from those without loading again.
    /// </summary>
    public UnindexedComponentRepository<BundleResourceRequest, string> Requests { get; }

    /// <summary>Time-out and size cap of every download; from the settings.</summary>
    public WebRequestOptions Options { get; set; } = WebRequestOptions.Default;

    /// <summary>The disk reserve start-up made; deleted before a download that gave no bundle is retried. None: nothing to drop.</summary>
    public string? ReservePath { get; set; }

    /// <summary>The frame clock a kept bundle's last return stamps as its unload time.</summary>
    public Func<DateTime> FrameClock { get; set; } = static () => CoroutineRunner.TimeNow;

    /// <summary>
    /// Joins the source to the request for its URL, or files a new one that the next matching tick
    /// pass starts. For a finished request the listener is called before this method returns, so
    /// callers must be ready for a callback inside Load.
    /// </summary>
    public BundleResourceRequest Load(BundleRequestSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Requests.FindByKey(source.Address.Url, out var request))
        {
            if (request.Ready) source.Listener.OnProcessed(request, source.Key);
            else request.Sources.Add(source);
        }
        else
        {
            // Nothing is loaded here: the request waits in the repository until a tick finds it at
            // None.
            request = new BundleResourceRequest(source.Address);
            Requests.Add(request);
            request.Sources.Add(source);
        }
        // Each call with a kept address borrows one reference, whether or not the load succeeds.
        // Two Load calls for the same kept URL therefore need two Unload calls before the count is
        // back at 0.
        if (source.Address.DoNotUnloadBundle) request.Counter.BorrowReference();
        return request;
    }

    /// <summary>Returns one reference of a kept bundle; the return that reaches 0 stamps the frame clock.</summary>
    public bool Unload(ResourceBundleAddress address)
    {
        if (!Requests.FindByKey(address.Url, out var request) || !request.BundleAddress.DoNotUnloadBundle) return false;
        // A surplus return is refused here, so the count cannot go below 0 and the unload time is
        // not stamped again.
        if (request.Counter.GetReferenceCount() <= 0) return false;
        return request.Counter.ReturnReference(FrameClock());
    }

    /// <summary>
    /// A request is either local or not, so one tick handles it in just one of the two passes.
    /// </summary>
    public void Tick()
    {
        TickLocal();
        TickWeb();
    }

    /// <summary>
    /// Advances the file requests. Downloads are counted first because new file loads hold back
    /// while the network is busy.
    /// </summary>
    public void TickLocal()
    {
        var webLoading = 0;
        var count = Requests.Count();
        for (var i = 0; i < count; i++)
        {
            var request = Requests[i];
            if (!request.BundleAddress.IsLocal && request.Status == LoadingStatus.Loading) webLoading++;
        }
        // Delivery runs listener code and UnloadStep removes requests, so the repository can
        // shrink during the walk. Going from the end keeps removal of the current request from
        // shifting those still to be visited, and the check at the top of the loop covers several
        // removals at once.
        for (var i = Requests.Count() - 1; i >= 0; i--)
        {
            if (i >= Requests.Count()) continue;
            var request = Requests[i];
            if (!request.BundleAddress.IsLocal) continue;
            switch (request.Status)
            {
                case LoadingStatus.None:
                    // Six downloads in Loading stop new file loads, synchronous ones too; with
                    // five they still start. The request stays at None and is looked at again in
                    // the next pass.
                    if (webLoading > MaxQueue) break;
                    if (!request.BundleAddress.IsAsync)
                    {
                        OnBundle(request, _port.LoadFromFile(request.BundleAddress.Url, request.BundleAddress.Crc));
                        break;
                    }
                    request.LocalRequest = _port.LoadFromFileAsync(request.BundleAddress.Url, request.BundleAddress.Crc);
                    request.Status = LoadingStatus.Loading;
                    request.Progress = request.LocalRequest.Progress;
                    // An operation that is done at once is handled in this pass instead of costing
                    // another frame.
                    if (request.LocalRequest.IsDone) OnBundle(request, request.LocalRequest.Bundle);
                    break;
                case LoadingStatus.Loading:
                    if (request.LocalRequest is not { } file) break;
                    request.Progress = file.Progress;
                    if (file.IsDone) OnBundle(request, file.Bundle);
                    break;
                case LoadingStatus.Loaded:
                    // The stored handle comes first, then the one from the file operation; if both
                    // are null, OnBundle ends the request as a file error.
                    OnBundle(request, request.AssetBundle ?? request.LocalRequest?.Bundle);
                    break;
                default:
                    TickCommon(request);
                    break;
            }
        }
    }

    /// <summary>
    /// Advances the downloads. The count taken here is passed by reference through the steps, so
    /// that a start made for one request limits the starts of the following ones in the same pass.
    /// </summary>
    public void TickWeb()
    {
        var inFlight = 0;
        var count = Requests.Count();
        for (var i = 0; i < count; i++)
        {
            var request = Requests[i];
            // The pattern covers both states: a download whose assets are still being read keeps
            // its place in the count.
            if (!request.BundleAddress.IsLocal && request.Status is LoadingStatus.Loading or LoadingStatus.Preparing) inFlight++;
        }
        for (var i = Requests.Count() - 1; i >= 0; i--)
        {
            if (i >= Requests.Count()) continue;
            var request = Requests[i];
            if (request.BundleAddress.IsLocal) continue;
            switch (request.Status)
            {
                case LoadingStatus.None:
                    StartWeb(request, ref inFlight);
                    break;
                case LoadingStatus.Loading:
                    PollWeb(request, ref inFlight);
                    break;
                case LoadingStatus.Loaded:
                    JudgeDownload(request, ref inFlight);
                    break;
                case LoadingStatus.Preparing:
                    PollAssets(request, ref inFlight);
                    break;
                case LoadingStatus.Error:
                    AttemptTest(request, ref inFlight);
                    break;
                default:
                    TickCommon(request);
                    break;
            }
        }
    }

    /// <summary>Before a retry of a download that gave no bundle: forget the name's cached versions and free the disk reserve.</summary>
    public static void PrepareAttempt(BundleResourceRequest request, IBundlePort port, string? reservePath)
    {
        // The cache is cleared by the bundle's name, not its URL, because downloads are stored
        // under the name.
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(port);
        port.ClearAllCachedVersions(request.BundleAddress.Uri);
        if (!string.IsNullOrEmpty(reservePath)) SaveFileOperations.DropReserve(reservePath);
    }

    public void PrepareAttempt(BundleResourceRequest request) => PrepareAttempt(request, _port, ReservePath);

    /// <summary>Drops an unfinished web request without telling its sources.</summary>
    public bool CancelLoading(ResourceBundleAddress address)
    {
        // A finished request is refused, since its sources have already been told. Removing an
        // unfinished one also discards its reference count, and a later Load for the URL begins a
        // new request.
        if (address.IsLocal || !Requests.FindByKey(address.Url, out var request) || request.Ready) return false;
        DropDownload(request);
        Requests.Remove(address.Url);
        return true;
    }

    /// <summary>Starts downloads for the sources that have no request and are neither local nor cached.</summary>
    public void FetchMany(IReadOnlyList<BundleRequestSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            // Load files the request at once, so a second source with the same URL in this list is
            // skipped and its listener is not registered.
            if (!Requests.Exists(source.Address.Url) && !IsLocalOrCached(source)) Load(source);
        }
    }

    /// <summary>The bundle cache holds this version under the bundle's name (downloads are stored under the name, not the URL).</summary>
    public bool IsCached(BundleRequestSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // A bundle without a name counts as not cached, and the port is not asked.
        return !string.IsNullOrEmpty(source.Address.Uri) && _port.IsVersionCached(source.Address.Uri, source.Address.Hash);
    }

    public bool IsVersionCached(string name, Kiln.Resources.ContentHash hash) => _port.IsVersionCached(name, hash);

    public bool ClearAllCachedVersions(string name) => _port.ClearAllCachedVersions(name);

    public bool IsLocalOrCached(BundleRequestSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.Address.IsLocal || IsCached(source);
    }

    /// <summary>
    /// Looks at Loading alone, for files and downloads alike; requests waiting at None or reading
    /// assets in Preparing do not count.
    /// </summary>
    public bool AnyLoading()
    {
        var count = Requests.Count();
        for (var i = 0; i < count; i++)
        {
            if (Requests[i].Status == LoadingStatus.Loading) return true;
        }
        return false;
    }

    /// <summary>
    /// Permanent is where a request rests after delivery. One that ended without a live bundle gets
    /// there too, so true does not prove success; check the request's Success for that.
    /// </summary>
    public bool IsLoadedPermanent(BundleRequestSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Requests.FindByKey(source.Address.Url, out var request) && request.Status == LoadingStatus.Permanent;
    }

    /// <summary>
    /// Uses the same test as ProcessUnloading, so it tells how many requests a sweep at this time
    /// would take.
    /// </summary>
    public int GetUnloadableCount(DateTime timeNow)
    {
        var found = 0;
        var count = Requests.Count();
        for (var i = 0; i < count; i++)
        {
            var request = Requests[i];
            if (request.BundleAddress.DoNotUnloadBundle && request.Counter.CanBeUnloaded(timeNow)) found++;
        }
        return found;
    }

    /// <summary>
    /// Unloads every kept bundle whose unload time has come, with its assets. A request still loading
    /// is aborted first and its sources hear a cancelled connection error, so none waits forever.
    /// </summary>
    public void ProcessUnloading(DateTime timeNow)
    {
        // The due requests are gathered before the first removal, because removing inside the
        // indexed walk would move the requests not yet looked at.
        var due = ListPool<BundleResourceRequest>.Allocate();
        try
        {
            var count = Requests.Count();
            for (var i = 0; i < count; i++)
            {
                var request = Requests[i];
                if (request.BundleAddress.DoNotUnloadBundle && request.Counter.CanBeUnloaded(timeNow)) due.Add(request);
            }
            foreach (var request in due)
            {
                // Removed before its sources are told, so a listener that calls Load for the same
                // URL from its callback gets a new request and not this ending one.
                Requests.Remove(request.BundleAddress.Url);
                if (!request.Ready)
                {
                    DropDownload(request);
                    request.Error = new ResourceLoadingError(LoadingError.ConnectionError, CancelledMessage);
                    Deliver(request, success: false);
                }
                // True takes the loaded assets along with the bundle, unlike the false in
                // UnloadStep.
                if (request.AssetBundle is { } bundle && bundle.IsAlive()) bundle.Unload(true);
                request.AssetBundle = null;
            }
        }
        finally
        {
            ListPool<BundleResourceRequest>.Free(due);
        }
    }

    /// <summary>
    /// Handles the states that need no start or polling of a load. Preparing and Error arrive here
    /// from TickLocal only, as TickWeb has its own cases for them; Permanent matches no case, so a
    /// resting request costs nothing more.
    /// </summary>
    private void TickCommon(BundleResourceRequest request)
    {
        switch (request.Status)
        {
            case LoadingStatus.Preparing:
                // The count has no meaning for a local request: Fail delivers it before the number
                // is read.
                var ignored = int.MinValue;
                PollAssets(request, ref ignored);
                break;
            case LoadingStatus.Ready:
                Succeed(request, request.Resource);
                break;
            case LoadingStatus.Error:
                Deliver(request, success: false);
                break;
            case LoadingStatus.Unload:
                UnloadStep(request);
                break;
        }
    }

    /// <summary>
    /// Takes the outcome of a file load, synchronous or not. A null bundle is delivered as a
    /// failure straight away, since file loads are not retried.
    /// </summary>
    private void OnBundle(BundleResourceRequest request, IBundleHandle? bundle)
    {
        request.AssetBundle = bundle;
        request.Status = LoadingStatus.Loaded;
        if (bundle is null)
        {
            // The detail text comes from the asynchronous operation; a synchronous load has none
            // and leaves it null.
            request.Error = new ResourceLoadingError(LoadingError.FileError, request.LocalRequest?.ToString());
            Deliver(request, success: false);
            return;
        }
        var ignored = int.MinValue;
        Extract(request, bundle, ref ignored);
    }

    /// <summary>
    /// Decides what the sources receive: the bundle itself when the request names no type,
    /// otherwise an array of its assets of that type. An empty or null array is a content error.
    /// </summary>
    private void Extract(BundleResourceRequest request, IBundleHandle bundle, ref int inFlight)
    {
        var type = request.Type;
        if (type is null)
        {
            Succeed(request, bundle);
            return;
        }
        if (request.BundleAddress.IsAsync)
        {
            request.BundleRequest = bundle.LoadAllAssetsAsync(type);
            PollAssets(request, ref inFlight);
            return;
        }
        var assets = bundle.LoadAllAssets(type);
        if (assets is not { Length: > 0 }) Fail(request, new ResourceLoadingError(LoadingError.ContentError, NoAssetsOfType(type)), ref inFlight);
        else Succeed(request, assets);
    }

    /// <summary>
    /// Runs directly after the asset read begins and then once per pass until it is done.
    /// </summary>
    private void PollAssets(BundleResourceRequest request, ref int inFlight)
    {
        request.Status = LoadingStatus.Preparing;
        if (request.BundleRequest is not { } operation)
        {
            Fail(request, new ResourceLoadingError(LoadingError.ContentError, "No assets at all"), ref inFlight);
            return;
        }
        // Reading assets fills the second half of the progress, so an operation at 0.4 shows as
        // 0.7.
        request.Progress = 0.5f + 0.5f * operation.Progress;
        if (!operation.IsDone) return;
        if (operation.Assets is { Length: > 0 } assets)
        {
            Succeed(request, assets);
            return;
        }
        var message = request.BundleAddress.IsLocal ? "No assets at all" : NoAssetsOfType(request.Type);
        Fail(request, new ResourceLoadingError(LoadingError.ContentError, message), ref inFlight);
    }

    private void StartWeb(BundleResourceRequest request, ref int inFlight)
    {
        // With a count of 5 this start goes ahead and makes it 6; at 6 the method returns without
        // touching the request. One still at None is tried again in a later pass.
        if (inFlight > MaxQueue) return;
        // The attempt this one replaces is finished with: its request and whatever bundle it gave go.
        DropDownload(request);
        // A bundle left from an attempt whose assets were unusable is unloaded with those assets
        // before the same bundle is requested again.
        if (request.AssetBundle is { } previous && previous.IsAlive()) previous.Unload(true);
        request.AssetBundle = null;
        request.BundleRequest = null;
        var address = request.BundleAddress;
        request.WebRequest = _port.SendBundleRequest(address.Url, address.Uri, address.Hash, address.Crc, Options);
        // The count only rises during a pass; a download that ends gives its place back when the
        // next pass counts anew.
        inFlight++;
        PollWeb(request, ref inFlight);
    }

    private void PollWeb(BundleResourceRequest request, ref int inFlight)
    {
        request.Status = LoadingStatus.Loading;
        if (request.WebRequest is not { } download) return;
        // An asynchronous request keeps the upper half for reading assets, so a download at 0.6
        // shows as 0.3. A synchronous one reads them in a single call and shows the plain download
        // progress.
        request.Progress = request.BundleAddress.IsAsync ? download.Progress / 2f : download.Progress;
        if (download.IsDone) JudgeDownload(request, ref inFlight);
    }

    /// <summary>
    /// Sorts a finished download into one outcome. The order matters: an HTTP or connection error
    /// usually leaves no bundle either, and BundleLoading must mean that the transfer worked but
    /// gave none, because that error alone makes AttemptTest clear the cache.
    /// </summary>
    private void JudgeDownload(BundleResourceRequest request, ref int inFlight)
    {
        request.Status = LoadingStatus.Loaded;
        if (request.WebRequest is not { } download)
        {
            Fail(request, new ResourceLoadingError(LoadingError.ConnectionError, CancelledMessage), ref inFlight);
            return;
        }
        request.ResponseCode = download.ResponseCode;
        if (download.HasErrorStatus) Fail(request, new ResourceLoadingError(LoadingError.HttpError, download.Error), ref inFlight);
        else if (download.IsConnectionFailure) Fail(request, new ResourceLoadingError(LoadingError.ConnectionError, download.Error), ref inFlight);
        else if (download.Bundle is not { } bundle) Fail(request, new ResourceLoadingError(LoadingError.BundleLoading, download.Error), ref inFlight);
        else
        {
            request.AssetBundle = bundle;
            Extract(request, bundle, ref inFlight);
        }
    }

    /// <summary>
    /// Common end of failed steps. A local request is delivered at once; a download has its attempt
    /// counted first and AttemptTest decides.
    /// </summary>
    private void Fail(BundleResourceRequest request, ResourceLoadingError error, ref int inFlight)
    {
        request.Error = error;
        if (request.BundleAddress.IsLocal)
        {
            Deliver(request, success: false);
            return;
        }
        request.Attempt++;
        AttemptTest(request, ref inFlight);
    }

    private void AttemptTest(BundleResourceRequest request, ref int inFlight)
    {
        // The first failure raises Attempt to 1 and passes on to StartWeb; the second raises it to
        // 2 and is delivered. This also bounds the recursion when downloads fail immediately.
        if (request.Attempt > 1)
        {
            Deliver(request, success: false);
            return;
        }
        if (request.Error == LoadingError.BundleLoading) PrepareAttempt(request);
        StartWeb(request, ref inFlight);
    }

    private static void Succeed(BundleResourceRequest request, object? result)
    {
        // Stored before delivery because listeners are handed the request and read the result from
        // it.
        request.Resource = result;
        Deliver(request, success: true);
    }

    /// <summary>
    /// Records the outcome, then tells the waiting sources. Ready is set before the first callback,
    /// so a Load for this URL made by a listener is answered directly and not added to Sources.
    /// Ready and Error are passing states: listeners already see Unload and should judge by
    /// Success.
    /// </summary>
    private static void Deliver(BundleResourceRequest request, bool success)
    {
        request.Status = success ? LoadingStatus.Ready : LoadingStatus.Error;
        request.Ready = true;
        request.Success = success;
        if (request.Sources.Count == 0)
        {
            request.Status = LoadingStatus.Unload;
            return;
        }
        var sources = ListPool<BundleRequestSource>.Allocate();
        try
        {
            sources.AddRange(request.Sources);
            // Cleared before anyone is told: a listener that throws cannot make a later pass tell the others twice.
            request.Sources.Clear();
            request.Status = LoadingStatus.Unload;
            foreach (var source in sources) source.Listener.OnProcessed(request, source.Key);
        }
        finally
        {
            ListPool<BundleRequestSource>.Free(sources);
        }
    }

    /// <summary>
    /// Runs in a pass after delivery, so the bundle is still loaded while the listeners are being
    /// called.
    /// </summary>
    private void UnloadStep(BundleResourceRequest request)
    {
        if (request.BundleAddress.DoNotUnloadBundle)
        {
            request.Status = LoadingStatus.Permanent;
            return;
        }
        if (request.AssetBundle is { } bundle && bundle.IsAlive())
        {
            // False leaves the assets already handed to the sources in place and lets go of the
            // bundle only. With the request removed, the next Load for the URL loads again.
            bundle.Unload(false);
            request.AssetBundle = null;
            Requests.Remove(request.BundleAddress.Url);
            return;
        }
        // No live bundle is left to unload, as after a failed download. The request stays, and
        // later Load calls for this URL get its recorded outcome at once.
        request.Status = LoadingStatus.Permanent;
    }

    private static void DropDownload(BundleResourceRequest request)
    {
        if (request.WebRequest is not { } download) return;
        // Cleared before the abort, so a repeated call finds nothing and the request is not
        // aborted or disposed twice.
        request.WebRequest = null;
        download.Abort();
        download.Dispose();
    }

    private static string NoAssetsOfType(Type? type) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "No assets of type {0}", type?.Name);
}
