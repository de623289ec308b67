/* Stands in for another platform's C maths library: every transcendental function answers one ulp away from this
 * machine's (up, or down with LIBM_NUDGE=down), as another libm may round in the last place. At exit it writes how
 * often each was called to $LIBM_NUDGE_COUNTS, so a test can see that the program's calls really came here. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#define FUNCS(X1F, X2F, X1, X2) \
    X1F(sinf) X1F(cosf) X1F(tanf) X1F(asinf) X1F(acosf) X1F(atanf) X2F(atan2f) X1F(expf) X1F(logf) X2F(powf) \
    X1F(exp2f) X1F(log2f) X1F(log10f) X1F(sinhf) X1F(coshf) X1F(tanhf) X1F(cbrtf) X2F(hypotf) \
    X1(sin) X1(cos) X1(tan) X1(asin) X1(acos) X1(atan) X2(atan2) X1(exp) X1(log) X2(pow) \
    X1(exp2) X1(log2) X1(log10) X1(sinh) X1(cosh) X1(tanh) X1(cbrt) X2(hypot)

enum {
#define E(n) I_##n,
    FUNCS(E, E, E, E)
#undef E
    I_sincosf, I_sincos, COUNT
};
static const char *names[] = {
#define N(n) #n,
    FUNCS(N, N, N, N)
#undef N
    "sincosf", "sincos"
};
static unsigned long calls[COUNT];
static int down = -1;

static int Down(void)
{
    if (down < 0) { const char *d = getenv("LIBM_NUDGE"); down = d && strcmp(d, "down") == 0; }
    return down;
}
static float NudgeF(float r) { return isfinite(r) ? nextafterf(r, Down() ? -INFINITY : INFINITY) : r; }
static double Nudge(double r) { return isfinite(r) ? nextafter(r, Down() ? -INFINITY : INFINITY) : r; }
static void *Real(const char *n) { return dlsym(RTLD_NEXT, n); }

#define D1F(n) float n(float x) { static float (*f)(float); if (!f) f = Real(#n); __atomic_add_fetch(&calls[I_##n], 1, __ATOMIC_RELAXED); return NudgeF(f(x)); }
#define D2F(n) float n(float y, float x) { static float (*f)(float, float); if (!f) f = Real(#n); __atomic_add_fetch(&calls[I_##n], 1, __ATOMIC_RELAXED); return NudgeF(f(y, x)); }
#define D1(n) double n(double x) { static double (*f)(double); if (!f) f = Real(#n); __atomic_add_fetch(&calls[I_##n], 1, __ATOMIC_RELAXED); return Nudge(f(x)); }
#define D2(n) double n(double y, double x) { static double (*f)(double, double); if (!f) f = Real(#n); __atomic_add_fetch(&calls[I_##n], 1, __ATOMIC_RELAXED); return Nudge(f(y, x)); }
FUNCS(D1F, D2F, D1, D2)

void sincosf(float x, float *s, float *c)
{
    static float (*fs)(float), (*fc)(float);
    if (!fs) { fs = Real("sinf"); fc = Real("cosf"); }
    __atomic_add_fetch(&calls[I_sincosf], 1, __ATOMIC_RELAXED);
    *s = NudgeF(fs(x)); *c = NudgeF(fc(x));
}
void sincos(double x, double *s, double *c)
{
    static double (*fs)(double), (*fc)(double);
    if (!fs) { fs = Real("sin"); fc = Real("cos"); }
    __atomic_add_fetch(&calls[I_sincos], 1, __ATOMIC_RELAXED);
    *s = Nudge(fs(x)); *c = Nudge(fc(x));
}

__attribute__((destructor)) static void Report(void)
{
    const char *path = getenv("LIBM_NUDGE_COUNTS");
    if (!path) return;
    FILE *f = fopen(path, "w");
    if (!f) return;
    for (int i = 0; i < COUNT; i++) if (calls[i]) fprintf(f, "%s %lu\n", names[i], calls[i]);
    fclose(f);
}
