using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Zephyrunner.Services;

/// <summary>
/// The services' answers, written straight to the response: a JSON body, bytes, no content, or a served file
/// with its validators and conditional GET. ASP.NET's result types do the same, at the price of two more
/// assemblies and their code in the game that embeds the services.
/// </summary>
internal static class Answers
{
    public const string JsonType = "application/json; charset=utf-8";

    public static IResult Json<T>(T value, JsonTypeInfo<T> type, int status = StatusCodes.Status200OK) => new JsonAnswer<T>(value, type, status);

    public static IResult Bytes(byte[] body, string contentType) => new BytesAnswer(body, contentType);

    public static IResult NoContent() => NoContentAnswer.Instance;

    /// <summary>
    /// A file on disk with its Last-Modified and ETag: 304 when the request's If-None-Match (or, without one,
    /// its If-Modified-Since) says the client holds it, 412 when its If-Match or If-Unmodified-Since says the
    /// client's copy is not this one; HEAD gets the headers only. No ranges.
    /// </summary>
    public static IResult File(string path, string contentType, DateTimeOffset lastModified, EntityTagHeaderValue tag) => new FileAnswer(path, contentType, lastModified, tag);

    /// <summary>Writes a JSON body with its status (for middleware that has no result to return).</summary>
    public static Task WriteJson<T>(HttpResponse response, T value, JsonTypeInfo<T> type, int status)
    {
        response.StatusCode = status;
        response.ContentType = JsonType;
        return JsonSerializer.SerializeAsync(response.Body, value, type, response.HttpContext.RequestAborted);
    }

    private sealed class JsonAnswer<T>(T value, JsonTypeInfo<T> type, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) => WriteJson(httpContext.Response, value, type, status);
    }

    private sealed class BytesAnswer(byte[] body, string contentType) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.ContentType = contentType;
            response.ContentLength = body.Length;
            return response.Body.WriteAsync(body, httpContext.RequestAborted).AsTask();
        }
    }

    private sealed class NoContentAnswer : IResult
    {
        public static readonly NoContentAnswer Instance = new();

        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        }
    }

    private sealed class FileAnswer(string path, string contentType, DateTimeOffset lastModified, EntityTagHeaderValue tag) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            var request = httpContext.Request;
            var response = httpContext.Response;
            response.Headers.LastModified = lastModified.ToString("R", CultureInfo.InvariantCulture);
            response.Headers.ETag = tag.ToString();

            // Read by hand: the typed-headers helpers live in an assembly of their own.
            var ifMatch = Tags(request.Headers.IfMatch);
            if ((ifMatch.Count > 0 && !ifMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: true)))
                || (ifMatch.Count == 0 && Date(request.Headers.IfUnmodifiedSince) is { } unmodifiedSince && lastModified > unmodifiedSince))
            {
                response.StatusCode = StatusCodes.Status412PreconditionFailed;
                return;
            }

            var ifNoneMatch = Tags(request.Headers.IfNoneMatch);
            var notModified = ifNoneMatch.Count > 0
                ? ifNoneMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: false))
                : Date(request.Headers.IfModifiedSince) is { } modifiedSince && lastModified <= modifiedSince;
            if (notModified)
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return;
            }

            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
            response.ContentType = contentType;
            response.ContentLength = file.Length;
            if (HttpMethods.IsHead(request.Method))
            {
                return;
            }

            await file.CopyToAsync(response.Body, 64 * 1024, httpContext.RequestAborted);
        }

        private static IList<EntityTagHeaderValue> Tags(Microsoft.Extensions.Primitives.StringValues values) =>
            values.Count > 0 && EntityTagHeaderValue.TryParseList(values, out var tags) ? tags : [];

        private static DateTimeOffset? Date(Microsoft.Extensions.Primitives.StringValues values) =>
            values.Count > 0 && HeaderUtilities.TryParseDate(values.ToString(), out var date) ? date : null;
    }
}
