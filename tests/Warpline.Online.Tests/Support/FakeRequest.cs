namespace Warpline.Online.Tests.Support;

/// <summary>One HTTP request as a fake server or the proxy read it.</summary>
public sealed record FakeRequest(string method, string path, string head, byte[] body)
{
    public string bodyText => System.Text.Encoding.UTF8.GetString(body);
}
