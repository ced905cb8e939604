namespace Ludo.Backend.Infrastructure;

/// <summary>Form bodies: every field is text; a missing body reads as an empty form, unknown fields are ignored.</summary>
public static class Forms
{
    public static async Task<IFormCollection> FormOf(this HttpRequest request)
    {
        if (!request.HasFormContentType) return FormCollection.Empty;
        try
        {
            return await request.ReadFormAsync();
        }
        catch (InvalidDataException)
        {
            return FormCollection.Empty;
        }
        catch (IOException)
        {
            return FormCollection.Empty;
        }
    }

    /// <summary>A field's text, trimmed, cut to <paramref name="max"/> characters.</summary>
    public static string Text(this IFormCollection form, string key, int max = 200)
    {
        var v = form[key].ToString().Trim();
        return v.Length > max ? v[..max] : v;
    }

    public static string BaseUrl(this HttpRequest request) => $"{request.Scheme}://{request.Host}";
}
