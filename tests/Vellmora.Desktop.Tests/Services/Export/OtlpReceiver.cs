using System.Collections.Concurrent;
using System.Net;
using Google.Protobuf;

namespace Vellmora.Desktop.Tests.Services.Export;

/// <summary>One log record as a collector reads it off the wire.</summary>
internal sealed record ReceivedRecord(
    ulong timeUnixNano,
    string eventName,
    string body,
    IReadOnlyList<KeyValuePair<string, object>> attributes,
    IReadOnlyDictionary<string, object> resource,
    string scope)
{
    public DateTime Time => DateTime.UnixEpoch.AddTicks((long)(timeUnixNano / 100));

    public object? this[string key] => attributes.FirstOrDefault(a => a.Key == key).Value;

    public string Uid => (string)this["log.record.uid"]!;
}

/// <summary>
/// An OTLP/HTTP logs receiver on 127.0.0.1: decodes each request with the protobuf wire reader and
/// answers as the test says (take, refuse with a status, or hold the request unanswered).
/// </summary>
internal sealed class OtlpReceiver : IDisposable
{
    private readonly LocalServer server;
    private readonly ConcurrentQueue<ReceivedRecord> records = new();
    private readonly ConcurrentQueue<IReadOnlyList<ReceivedRecord>> requests = new();
    private readonly ConcurrentQueue<NameValueHeaders> headers = new();
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim held = new(0);

    public OtlpReceiver()
    {
        server = new LocalServer(Handle);
    }

    /// <summary>200 to take, another status to refuse; <see cref="Hold"/> keeps requests unanswered.</summary>
    public volatile int Status = 200;

    public volatile bool Hold;

    public string Url => server.Url("");

    public int Port => server.Port;

    /// <summary>Records of the requests answered 2xx, in arrival order.</summary>
    public IReadOnlyList<ReceivedRecord> Taken => records.ToArray();

    /// <summary>Every request's records, taken or not.</summary>
    public IReadOnlyList<IReadOnlyList<ReceivedRecord>> Requests => requests.ToArray();

    public IReadOnlyList<NameValueHeaders> Headers => headers.ToArray();

    public int RequestCount => server.Requests;

    /// <summary>Waits (in real time: it is the other process or thread that sends) until a request is held.</summary>
    public bool WaitHeld(TimeSpan limit) => held.Wait(limit);

    public void Release() => release.TrySetResult();

    public void Dispose()
    {
        Release();
        server.Dispose();
    }

    private async Task Handle(HttpListenerContext context, CancellationToken stop)
    {
        var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body, stop);
        var paths = context.Request.Url!.AbsolutePath;
        var decoded = paths == "/v1/logs" && context.Request.ContentType == "application/x-protobuf"
            ? Decode(body.ToArray())
            : new List<ReceivedRecord>();
        requests.Enqueue(decoded);
        headers.Enqueue(new NameValueHeaders(context.Request.Headers.AllKeys.Where(k => k is not null)
            .ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase)));
        if (Hold)
        {
            held.Release();
            await release.Task.WaitAsync(stop);
            context.Response.StatusCode = 503;
            return;
        }
        int status = Status;
        if (status is >= 200 and < 300)
            foreach (var r in decoded) records.Enqueue(r);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/x-protobuf";
        context.Response.ContentLength64 = 0;
    }

    // ExportLogsServiceRequest { repeated ResourceLogs resource_logs = 1; }
    public static List<ReceivedRecord> Decode(byte[] data)
    {
        var list = new List<ReceivedRecord>();
        foreach (var (field, resourceLogs) in Fields(data))
        {
            if (field != 1) continue;
            var resource = new Dictionary<string, object>();
            var scopes = new List<byte[]>();
            foreach (var (f, value) in Fields((byte[])resourceLogs))
            {
                if (f == 1)
                    foreach (var (af, kv) in Fields((byte[])value))
                        if (af == 1) { var (k, v) = KeyValue((byte[])kv); resource[k] = v; }
                if (f == 2) scopes.Add((byte[])value);
            }
            foreach (var scopeLogs in scopes)
            {
                string scope = "";
                foreach (var (f, value) in Fields(scopeLogs))
                {
                    if (f == 1)
                        foreach (var (sf, sv) in Fields((byte[])value))
                            if (sf == 1) scope = Text(sv);
                    if (f == 2) list.Add(Record((byte[])value, resource, scope));
                }
            }
        }
        return list;
    }

    private static ReceivedRecord Record(byte[] data, IReadOnlyDictionary<string, object> resource, string scope)
    {
        ulong time = 0;
        string name = "", body = "";
        var attributes = new List<KeyValuePair<string, object>>();
        foreach (var (f, value) in Fields(data))
        {
            switch (f)
            {
                case 1: time = (ulong)value; break;
                case 5: body = (string)AnyValue((byte[])value); break;
                case 6: var (k, v) = KeyValue((byte[])value); attributes.Add(new(k, v)); break;
                case 12: name = Text(value); break;
            }
        }
        return new ReceivedRecord(time, name, body, attributes, resource, scope);
    }

    private static (string key, object value) KeyValue(byte[] data)
    {
        string key = "";
        object value = "";
        foreach (var (f, v) in Fields(data))
        {
            if (f == 1) key = Text(v);
            if (f == 2) value = AnyValue((byte[])v);
        }
        return (key, value);
    }

    // AnyValue { string string_value = 1; bool bool_value = 2; int64 int_value = 3; double double_value = 4; }
    private static object AnyValue(byte[] data)
    {
        var input = new CodedInputStream(data);
        uint tag = input.ReadTag();
        return WireFormat.GetTagFieldNumber(tag) switch
        {
            1 => input.ReadString(),
            2 => input.ReadBool(),
            3 => input.ReadInt64(),
            4 => input.ReadDouble(),
            int other => "unexpected value field " + other,
        };
    }

    private static string Text(object value) => System.Text.Encoding.UTF8.GetString((byte[])value);

    /// <summary>The fields of a message: varints and fixed numbers as ulong, length-delimited as bytes.</summary>
    private static IEnumerable<(int field, object value)> Fields(byte[] data)
    {
        var input = new CodedInputStream(data);
        var fields = new List<(int, object)>();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int field = WireFormat.GetTagFieldNumber(tag);
            fields.Add(WireFormat.GetTagWireType(tag) switch
            {
                WireFormat.WireType.Varint => (field, input.ReadUInt64()),
                WireFormat.WireType.Fixed64 => (field, input.ReadFixed64()),
                WireFormat.WireType.Fixed32 => (field, (ulong)input.ReadFixed32()),
                WireFormat.WireType.LengthDelimited => (field, input.ReadBytes().ToByteArray()),
                var other => throw new InvalidDataException("wire type " + other + " in field " + field),
            });
        }
        return fields;
    }
}

internal sealed record NameValueHeaders(IReadOnlyDictionary<string, string> values)
{
    public string? this[string name] => values.TryGetValue(name, out var v) ? v : null;
}
