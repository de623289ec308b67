#!/usr/bin/env python3
"""Which folder of a project uses types declared in which other folder, and the loops among them.

    python3 tools/folder_refs.py [project dir] [--compile FOLDER]     (default: src/Kestrova.Platform)

--compile builds FOLDER together with only the folders it reaches (a throwaway project under tools/.closure), to show
it needs none of the others.

Every folder shares one namespace here, so the folder a type is declared in is its home. A type declared as a
partial in several folders lives in the folder of the file named after it (Engine.cs); a name declared in two
folders otherwise (nested helpers) is left out rather than guessed. Uses are matched on code with comments and
string literals removed; members reached through a partial of another folder are not types and are not counted.
Exit status 1 when a loop remains.
"""
import os
import re
import sys
from collections import defaultdict

args = sys.argv[1:]
compile_from = None
if "--compile" in args:
    i = args.index("--compile")
    compile_from = args[i + 1]
    del args[i:i + 2]
root = args[0] if args else "src/Kestrova.Platform"

DECL = re.compile(r"\b(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Za-z_]\w*)"
                  r"|\bdelegate\s+[\w<>\[\]?,\s]+?\s([A-Za-z_]\w*)\s*[<(]")
WORD = re.compile(r"\b[A-Z_]\w*\b")
BEFORE = re.compile(r"(\w+)\s*\.\s*$")


def strip(code):
    code = re.sub(r"/\*.*?\*/", " ", code, flags=re.S)
    code = re.sub(r"//[^\n]*", " ", code)
    code = re.sub(r'@"(?:[^"]|"")*"', '""', code)
    code = re.sub(r'"(?:\\.|[^"\\\n])*"', '""', code)
    code = re.sub(r"'(?:\\.|[^'\\\n])'", "''", code)
    code = re.sub(r"^\s*using\s[^\n]*", " ", code, flags=re.M)
    # a library's qualified names (System.Text) are not ours
    return re.sub(r"\b(?:System|Microsoft|Jitter2|nkast|Raylib_cs)(?:\.\w+)+", " ", code)


files = []
for dirpath, dirs, names in os.walk(root):
    dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
    for n in names:
        if n.endswith(".cs"):
            path = os.path.join(dirpath, n)
            rel = os.path.relpath(path, root)
            folder = rel.split(os.sep)[0] if os.sep in rel else "(root)"
            with open(path, encoding="utf-8") as f:
                files.append((folder, n, strip(f.read())))

declared = defaultdict(set)      # name -> folders
named_file = {}                  # name -> folder of a file named after it
for folder, name, code in files:
    for m in DECL.finditer(code):
        declared[m.group(1) or m.group(2)].add(folder)
    if name.count(".") == 1:
        named_file[name[:-3]] = folder

home = {}
for name, folders in declared.items():
    if len(folders) == 1:
        home[name] = next(iter(folders))
    elif named_file.get(name) in folders:
        home[name] = named_file[name]

edges = defaultdict(lambda: defaultdict(set))   # from -> to -> type names
for folder, _, code in files:
    for m in WORD.finditer(code):
        w = m.group(0)
        to = home.get(w)
        if not to or to == folder:
            continue
        before = BEFORE.search(code, max(0, m.start() - 40), m.start())
        if before and before.group(1) not in home:   # a member reached through a value (body.Tag), not a type
            continue
        edges[folder][to].add(w)

folders = sorted({f for f, _, _ in files})
print(f"Folder references in {root} (from -> to: types used)")
for a in folders:
    for b in sorted(edges[a]):
        names = sorted(edges[a][b])
        more = f" (+{len(names) - 6})" if len(names) > 6 else ""
        print(f"  {a} -> {b}: {', '.join(names[:6])}{more}")

# strongly connected components (Tarjan): every component of more than one folder is a loop
index, low, stack, on, comps, counter = {}, {}, [], set(), [], [0]


def visit(v):
    index[v] = low[v] = counter[0]
    counter[0] += 1
    stack.append(v)
    on.add(v)
    for w in edges[v]:
        if w not in index:
            visit(w)
            low[v] = min(low[v], low[w])
        elif w in on:
            low[v] = min(low[v], index[w])
    if low[v] == index[v]:
        comp = []
        while True:
            w = stack.pop()
            on.discard(w)
            comp.append(w)
            if w == v:
                break
        comps.append(sorted(comp))


sys.setrecursionlimit(10000)
for f in folders:
    if f not in index:
        visit(f)

loops = [c for c in comps if len(c) > 1]
print("Loops:" if loops else "Loops: none")
for c in loops:
    print("  " + " <-> ".join(c))
    for a in c:
        for b in c:
            if b in edges[a]:
                print(f"      {a} -> {b}: {', '.join(sorted(edges[a][b]))}")


def reach(start):
    seen, todo = set(), [start]
    while todo:
        for w in edges[todo.pop()]:
            if w not in seen:
                seen.add(w)
                todo.append(w)
    seen.discard(start)
    return sorted(seen)


for f in folders:
    print(f"{f} reaches: {', '.join(reach(f)) or 'nothing'}")


def compile_closure(start):
    import subprocess
    keep = [start] + reach(start)
    here = os.path.join(os.path.dirname(os.path.abspath(__file__)), ".closure")
    os.makedirs(here, exist_ok=True)
    src = os.path.relpath(os.path.abspath(root), here)
    proj = [p for p in os.listdir(root) if p.endswith(".csproj")]
    refs = ""
    if proj:
        with open(os.path.join(root, proj[0]), encoding="utf-8") as f:
            refs = "\n".join(re.findall(r"<PackageReference[^>]*/>", f.read()))
    includes = "\n".join(f'    <Compile Include="{src}/{k}/**/*.cs" />' if k != "(root)" else f'    <Compile Include="{src}/*.cs" />'
                         for k in keep)
    with open(os.path.join(here, "Closure.csproj"), "w", encoding="utf-8") as f:
        f.write(f"""<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <EnableDefaultCompileItems>false</EnableDefaultCompileItems>
    <RootNamespace>Kestrova.Platform</RootNamespace>
  </PropertyGroup>
  <ItemGroup>
{refs}
{includes}
  </ItemGroup>
</Project>
""")
    left = [f for f in folders if f not in keep]
    print(f"Compiling {start} with {', '.join(keep[1:]) or 'nothing else'}; left out: {', '.join(left) or 'nothing'}")
    r = subprocess.run(["dotnet", "build", os.path.join(here, "Closure.csproj"), "-c", "Release", "--verbosity", "quiet"],
                       capture_output=True, text=True)
    errors = sorted({l.split(": error ")[1] for l in r.stdout.splitlines() if ": error " in l})
    for e in errors[:20]:
        print("  " + e)
    print("compiles" if r.returncode == 0 else "does not compile")
    return r.returncode == 0


ok = compile_closure(compile_from) if compile_from else True
sys.exit(1 if loops or not ok else 0)
