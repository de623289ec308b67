/*
 * Registers the OpenAPI generator with a transformer that fills in the title, the description and
 * the bearer scheme, and serves the result at a fixed path; Add has to run before the app is
 * built, Map after.
 */
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Kestrova.Services;

/// <summary>The API's OpenAPI description, made by ASP.NET Core from the routes themselves, at /v1/openapi.json.</summary>
static class ApiDescription
{
    public const string Path = "/v1/openapi.json";

    public static void Add(IServiceCollection services) => services.AddOpenApi(o => o.AddDocumentTransformer((doc, _, _) =>
    {
        doc.Info = new OpenApiInfo
        {
            Title = "Kestrova score server",
            Version = "1",
            Description = "Profiles, score boards, achievements and saved games. Routes that act for a player take the session " +
                          "token from POST /v1/profiles or POST /v1/sessions as 'Authorization: Bearer <token>'; the /v1/admin " +
                          "routes take the server's admin key the same way. A refusal is {\"error\": code, \"message\": text}.",
        };
        // Both ??= keep components and schemes already in the document, and the indexer replaces
        // an existing "bearer" entry where Dictionary.Add would throw.
        doc.Components ??= new OpenApiComponents();
        doc.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        doc.Components.SecuritySchemes["bearer"] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "a session token (or, on /v1/admin, the admin key)",
        };
        return Task.CompletedTask;
    }));

    /// <summary>
    /// The description is exempt from rate limiting, so fetching it does not use up a client's
    /// allowance.
    /// </summary>
    public static void Map(WebApplication app) => app.MapOpenApi(Path).DisableRateLimiting();
}
