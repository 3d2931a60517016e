/*
 * Checks HttpWebRequests over real loopback sockets: which result, status code, text and error an
 * operation ends with for good replies, error statuses, refused or slow servers, oversized bodies,
 * bad addresses, form posts and disposal. Most tests start a stub server with a fixed reply, start
 * a request and pass the operation through Finish, so that the assertions read a completed
 * operation. The last test changes the shared service registry and must put it back.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class WebRequestsTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Polls on the test's own thread with a separate deadline, so a request that never completes
    /// fails the test instead of hanging the run.
    /// </summary>
    private static WebRequestOperation Finish(WebRequestOperation op, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!op.IsDone && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.True(op.IsDone, "the request did not finish");
        return op;
    }

    [Fact]
    public void A_get_hands_back_the_reply_text_exactly()
    {
        using var server = StubHttpServer.Replying("2\n");
        var op = Finish(new HttpWebRequests().Get(server.BaseUrl + "get_min_opt_id", Limit, 1024));

        Assert.Equal(WebRequestResult.Success, op.Result);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("2\n", op.Text);
        Assert.Null(op.Error);
        // The server queues the request before replying, so it is already there once the operation
        // has succeeded.
        Assert.Equal("/get_min_opt_id", server.WaitFor("GET")!.Path);
    }

    /// <summary>
    /// The first case drops the three mark bytes and keeps "1". In the second the single byte 0xE9
    /// is a letter in iso-8859-1 but not valid UTF-8 on its own, so the header's charset must be
    /// obeyed. The third shows that an unknown charset still gives a successful reply with readable
    /// ASCII.
    /// </summary>
    [Theory]
    [InlineData("text/plain", new byte[] { 0xEF, 0xBB, 0xBF, (byte)'1' }, "1")]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0xE9 }, "\u00e9")]
    [InlineData("text/plain; charset=no-such-charset", new byte[] { (byte)'0' }, "0")]
    public void Reply_text_is_decoded_by_its_charset_without_a_byte_order_mark(string type, byte[] body, string expected)
    {
        using var server = new StubHttpServer(_ => new StubReply(200, "", ContentType: type, Raw: body));
        var op = Finish(new HttpWebRequests().Get(server.BaseUrl, Limit, 1024));

        Assert.Equal(WebRequestResult.Success, op.Result);
        Assert.Equal(expected, op.Text);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(400)]
    public void An_error_status_is_a_protocol_error_without_text(int status)
    {
        // The body "1" would pass for a real answer, so Text must stay null to keep callers from
        // using it.
        using var server = new StubHttpServer(_ => new StubReply(status, "1"));
        var op = Finish(new HttpWebRequests().Get(server.BaseUrl, Limit, 1024));

        Assert.Equal(WebRequestResult.ProtocolError, op.Result);
        Assert.Equal(status, op.ResponseCode);
        Assert.Null(op.Text);
        Assert.Contains(status.ToString(), op.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var op = Finish(new HttpWebRequests().Get($"http://127.0.0.1:{StubHttpServer.ClosedPort()}/", Limit, 1024));

        Assert.Equal(WebRequestResult.ConnectionError, op.Result);
        // No HTTP reply arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, op.ResponseCode);
        Assert.Null(op.Text);
        Assert.False(string.IsNullOrEmpty(op.Error));
    }

    [Fact]
    public void A_time_limit_that_cannot_be_set_ends_the_request_as_a_connection_error()
    {
        // Minus two seconds is not a valid timeout, unlike minus one millisecond, which .NET reads
        // as infinite. The failure has to show up in the operation, not as an exception out of
        // Get.
        var op = Finish(new HttpWebRequests().Get($"http://127.0.0.1:{StubHttpServer.ClosedPort()}/", TimeSpan.FromSeconds(-2), 1024));

        Assert.Equal(WebRequestResult.ConnectionError, op.Result);
        Assert.False(string.IsNullOrEmpty(op.Error));
    }

    [Fact]
    public void A_server_slower_than_the_time_limit_is_given_up_on()
    {
        using var server = new StubHttpServer(_ => new StubReply(200, "1", Delay: TimeSpan.FromSeconds(5)));
        // The server answers after 5 s but Finish waits only 4 s, so completing in time proves
        // that the 300 ms limit ended the request and not the reply.
        var op = Finish(new HttpWebRequests().Get(server.BaseUrl, TimeSpan.FromMilliseconds(300), 1024), seconds: 4);

        Assert.Equal(WebRequestResult.ConnectionError, op.Result);
        Assert.Contains("no answer within 0.3 s", op.Error);
        Assert.Null(op.Text);
    }

    /// <summary>
    /// The bound is inclusive: 1024 bytes pass and 1025 fail. The cases without a length cannot be
    /// refused from the header, so the excess has to be noticed while the body is read. The body is
    /// ASCII, so its characters and bytes count the same.
    /// </summary>
    [Theory]
    [InlineData(1024, false, WebRequestResult.Success)]
    [InlineData(1025, false, WebRequestResult.DataProcessingError)]
    [InlineData(1024, true, WebRequestResult.Success)]
    [InlineData(1025, true, WebRequestResult.DataProcessingError)]
    [InlineData(200_000, true, WebRequestResult.DataProcessingError)]
    public void Replies_larger_than_the_bound_are_refused_with_or_without_a_length(int size, bool noLength, WebRequestResult expected)
    {
        using var server = new StubHttpServer(_ => new StubReply(200, new string('7', size), NoLength: noLength));
        var op = Finish(new HttpWebRequests().Get(server.BaseUrl, Limit, 1024));

        Assert.Equal(expected, op.Result);
        if (expected == WebRequestResult.Success) Assert.Equal(size, op.Text!.Length);
        else Assert.Null(op.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Unusable_urls_fail_at_once(string url)
    {
        // Finish is left out on purpose: the operation must already be done when Get returns.
        var op = new HttpWebRequests().Get(url, Limit, 1024);

        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, op.Result);
        Assert.Contains("not an http or https URL", op.Error);
    }

    /// <summary>
    /// The values hold a line break, nothing at all, the form's own special characters and
    /// non-ASCII letters; each would arrive changed if the client skipped or doubled the encoding.
    /// </summary>
    [Theory]
    [InlineData("2\n")]
    [InlineData("")]
    [InlineData("a b&c=d+e%")]
    [InlineData("\u0440\u0435\u0436\u0438\u043c")]
    public void A_form_post_carries_each_value_exactly(string value)
    {
        // Status 204 with an empty body must still count as success.
        using var server = new StubHttpServer(_ => new StubReply(204, ""));
        var op = Finish(new HttpWebRequests().PostForm(server.BaseUrl + "inc_opt_count",
            [new KeyValuePair<string, string>("opt_id", value)], Limit));

        Assert.Equal(WebRequestResult.Success, op.Result);
        var got = server.WaitFor("POST")!;
        Assert.Equal("/inc_opt_count", got.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", got.ContentType);
        Assert.Equal(new Dictionary<string, string> { ["opt_id"] = value }, got.Form());
    }

    [Fact]
    public void A_released_request_is_abandoned()
    {
        using var server = new StubHttpServer(_ => new StubReply(200, "1", Delay: TimeSpan.FromSeconds(10)));
        var op = new HttpWebRequests().Get(server.BaseUrl, TimeSpan.FromSeconds(30), 1024);
        // Waits until the server has the request, so that Dispose hits one in flight. The reply is
        // 10 s away, the limit 30 s, and Finish allows 5 s, so only the disposal can end it in
        // time.
        server.WaitFor("GET");

        op.Dispose();

        Finish(op, seconds: 5);
        Assert.Equal(WebRequestResult.ConnectionError, op.Result);
        Assert.Equal("the request was abandoned", op.Error);
    }

    [Fact]
    public void The_registered_service_is_used_when_there_is_one()
    {
        // Nothing is sent to this address; the test compares only which object is current.
        var fake = new RetargetedWebRequests("http://127.0.0.1:1/");
        Platform.Services.Set<IWebRequests>(fake);
        // The registry is shared by the whole process, so the fake is removed even when the
        // assertion fails. With nothing registered, Current falls back to HttpWebRequests.
        try { Assert.Same(fake, WebRequests.Current); }
        finally { Platform.Services.Remove<IWebRequests>(); }
        Assert.IsType<HttpWebRequests>(WebRequests.Current);
    }
}
