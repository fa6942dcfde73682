using System.Collections;
using System.Globalization;
using Engine.Assets.Operations;
using Engine.Routines;

namespace GameCommon;

/// <summary>Encrypts, posts with retries and decrypts one API call.</summary>
public class HttpRequestProcessor
{
    /// <summary>Seconds allowed for one attempt.</summary>
    public const int DEFAULT_TIMEOUT = 10;

    /// <summary>Retries after the first attempt (four attempts, 3 seconds apart).</summary>
    public const int MAX_RETRY = 3;

    /// <summary>One wait object shared by every request: it holds only its length.</summary>
    private static readonly WaitForSeconds RETRY_WAIT = new(3.0f);

    private readonly IEncryptionService _encryptionService;

    /// <summary>A processor that encrypts and decrypts with <paramref name="encryptionService"/>.</summary>
    public HttpRequestProcessor(IEncryptionService encryptionService) => _encryptionService = encryptionService;

    /// <summary>Where one call stands: its reply text, the attempts made and whether one succeeded.</summary>
    public class HttpRequestState
    {
        /// <summary>The reply text of the attempt that succeeded.</summary>
        public string? Result;
        /// <summary>Failed attempts so far.</summary>
        public int RetryCount;
        /// <summary>Whether an attempt got a reply.</summary>
        public bool RequestSuccess;
    }

    /// <summary>The last yielded value is the decrypted reply envelope, or something else when the call failed.</summary>
    public IEnumerator ProcessRequest(IApiRequest request)
    {
        var parameters = request.GetParameters();
        var timestamp = Convert.ToInt32(parameters["timestamp"], CultureInfo.InvariantCulture);
        var url = request.GetUrl();
        var type = request.GetEncryptType();
        var (data, sign) = _encryptionService.EncryptAndSign(parameters, timestamp, type);
        var postData = new OrderedDictionary<string, string>
        {
            ["data"] = data ?? "",
            ["timestamp"] = timestamp.ToString(CultureInfo.InvariantCulture),
            ["sign"] = sign ?? "",
        };

        var send = new RoutineResult();
        yield return send.Track(SendHttpRequest(url, postData, DEFAULT_TIMEOUT));
        if (send.Last is not string reply)
        {
            GameLogger.Warning($"响应类型错误: {url}, {send.Last?.GetType().Name ?? ""}");
            yield break;
        }

        // The body may come JSON-quoted, with escaped quotes and slashes; AES decoding restores "\/".
        var cleaned = reply.Replace("\\\"", "", StringComparison.Ordinal).Replace("\"", "", StringComparison.Ordinal);
        object? result;
        try
        {
            result = _encryptionService.Decrypt(cleaned, type);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GameLogger.Error("解密数据失败: " + url + ", " + cleaned + ", " + e.Message);
            yield break;
        }
        yield return result;
    }

    /// <summary>Up to four attempts, 3 seconds apart; the last yielded value is the first successful reply text or null.</summary>
    public IEnumerator SendHttpRequest(string url, OrderedDictionary<string, string> postData, int timeout)
    {
        var state = new HttpRequestState();
        while (!state.RequestSuccess && state.RetryCount <= MAX_RETRY)
        {
            var operation = new HttpApiReqOperation(url, postData, timeout);
            OperationScheduler.StartOperation(operation);
            yield return operation;
            if (operation.Status == EOperationStatus.Succeed)
            {
                state.RequestSuccess = true;
                state.Result = operation.data;
                break;
            }
            GameLogger.Warning($"HTTP请求失败: {url}, {operation.Error}, 重试次数: {state.RetryCount}/{MAX_RETRY}");
            state.RetryCount++;
            if (state.RetryCount > MAX_RETRY) break;
            GameLogger.Log($"即将重试 {url}, ({state.RetryCount}/{MAX_RETRY})...");
            yield return RETRY_WAIT;
        }
        yield return state.Result;
    }
}
