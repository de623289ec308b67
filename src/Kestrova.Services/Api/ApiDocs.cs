using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Kestrova.Services.Api;

/// <summary>The server's OpenAPI description, served at /v1/openapi.json: every route with what it takes and answers,
/// and which of them need a session's bearer token or the admin key.</summary>
static class ApiDocs
{
    public const string Path = "/v1/openapi.json";
    public const string Bearer = "bearer", AdminKey = "adminKey";

    /// <summary>The credential a route needs, as its endpoint metadata says.</summary>
    public sealed record Needs(string scheme);

    /// <summary>The JSON body a route reads itself (its handler takes no body parameter the description could see).</summary>
    public sealed record Body(Type type);

    /// <summary>Names the route's JSON body for the description only: unlike Accepts, it puts no condition on the
    /// request's content type in front of the handler, which refuses a wrong one with its own code.</summary>
    public static RouteHandlerBuilder Takes<T>(this RouteHandlerBuilder route) => route.WithMetadata(new Body(typeof(T)));

    /// <summary>The route takes the caller's session (Authorization: Bearer TOKEN), as the description says.</summary>
    public static RouteHandlerBuilder RequireSession(this RouteHandlerBuilder route, Auth auth) =>
        route.AddEndpointFilter(auth.Filter).WithMetadata(new Needs(Bearer));

    public static void Add(IServiceCollection services) => services.AddOpenApi("v1", o =>
    {
        o.AddDocumentTransformer((doc, _, _) =>
        {
            doc.Info = new OpenApiInfo
            {
                Title = "Kestrova score server",
                Version = "1",
                Description = "Profiles, score boards, achievements, saved games and the replays of verified runs. Every refusal is "
                              + "{\"error\": CODE, \"message\": TEXT}; the codes are stable.",
            };
            doc.Components ??= new OpenApiComponents();
            doc.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            doc.Components.SecuritySchemes[Bearer] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http, Scheme = "bearer",
                Description = "the token of a session: POST /v1/profiles or /v1/sessions answers it",
            };
            doc.Components.SecuritySchemes[AdminKey] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.ApiKey, In = ParameterLocation.Header, Name = AdminApi.Header,
                Description = "the server's admin key (setting Kestrova:AdminKey)",
            };
            return Task.CompletedTask;
        });
        o.AddOperationTransformer(async (op, context, ct) =>
        {
            foreach (var m in context.Description.ActionDescriptor.EndpointMetadata)
            {
                if (m is Needs needs)
                {
                    op.Security ??= new List<OpenApiSecurityRequirement>();
                    op.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(needs.scheme, context.Document)] = [] });
                }
                else if (m is Body body)
                {
                    op.RequestBody = new OpenApiRequestBody
                    {
                        Required = true,
                        Content = new Dictionary<string, OpenApiMediaType>
                        {
                            ["application/json"] = new() { Schema = await context.GetOrCreateSchemaAsync(body.type, null, ct) },
                        },
                    };
                }
            }
        });
    });
}
