#!/usr/bin/env python3
"""Routes the simulating code's maths through DetMath.

The banned-API analyzer (determinism/BannedSymbols.txt) refuses the platform's transcendental functions and the
System.Numerics operations that may fuse multiply-adds, because a replay is verified on another machine and has to
come out bit for bit the same there. This rewrites the plain calls into their DetMath stand-ins, which give the
same answers everywhere. It is safe to run again (after a merge brings new calls in): DetMath calls are left as
they are. What it cannot rewrite (an operator such as Matrix4x4 * Matrix4x4, a function DetMath lacks) the analyzer
still reports, to be fixed by hand.

    tools/detmath-rewrite.py [--check] [DIR ...]     (default: src/Warpline.Game, its Audio folder left out)

--check changes nothing and exits 1 when something would change, listing the places.
"""
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
DEFAULT_DIRS = ["src/Warpline.Game"]
# Folders whose results the simulation never reads (they opt out of the analyzer in .editorconfig).
SKIP_PARTS = {"Audio", "bin", "obj"}

SCALAR = r"(?:System\.)?(?:MathF|Math|float|Single)"
FUNCTIONS = "Sin|Cos|Tan|Asin|Acos|Atan2|Atan|Sinh|Cosh|Tanh|Exp|Log10|Log2|Log|Pow"
VECTOR = r"(?:System\.Numerics\.)?(?:Vector2|Vector3|Vector4|Vec2|Vec3|Vec4)"

RULES = [
    # MathF.Sin(x) → DetMath.Sin(x), and the same through Math (float arguments) and float's generic maths.
    (re.compile(r"(?<![\w.])" + SCALAR + r"\.(" + FUNCTIONS + r")\("), r"DetMath.\1("),
    # Transform is left alone: only its matrix overloads fuse (a quaternion's does not), and which one a call
    # takes is a question of types, so the analyzer points those out instead.
    (re.compile(r"(?<![\w.])" + VECTOR + r"\.(Lerp|Reflect)\("), r"DetMath.\1("),
    (re.compile(r"(?<![\w.])(?:System\.Numerics\.)?Quaternion\.(Lerp|CreateFromAxisAngle)\("), r"DetMath.\1("),
    (re.compile(r"(?<![\w.])(?:System\.Numerics\.)?Matrix4x4\.Multiply\("), r"DetMath.Multiply("),
    (re.compile(r"(?<![\w.])(?:System\.Numerics\.)?Matrix3x2\.(Lerp|CreateRotation)\("), r"DetMath.\1("),
]


def files(dirs):
    for d in dirs:
        base = (ROOT / d).resolve()
        for path in sorted(base.rglob("*.cs")):
            if SKIP_PARTS.intersection(path.relative_to(base).parts):
                continue
            yield path


def rewrite(text):
    out_lines = []
    changes = 0
    for line in text.splitlines(keepends=True):
        code, sep, comment = split_comment(line)
        for pattern, replacement in RULES:
            code, n = pattern.subn(replacement, code)
            changes += n
        out_lines.append(code + sep + comment)
    return "".join(out_lines), changes


def split_comment(line):
    # Comments keep their words: "MathF.Sin" in a comment explaining a choice is not a call.
    in_string = False
    i = 0
    while i < len(line) - 1:
        c = line[i]
        if c == '"' and (i == 0 or line[i - 1] != "\\"):
            in_string = not in_string
        elif not in_string and line.startswith("//", i):
            return line[:i], "", line[i:]
        i += 1
    return line, "", ""


def main(argv):
    check = "--check" in argv
    dirs = [a for a in argv if not a.startswith("--")] or DEFAULT_DIRS
    total = 0
    for path in files(dirs):
        text = path.read_text(encoding="utf-8")
        new, n = rewrite(text)
        if n == 0:
            continue
        total += n
        print(f"{path.relative_to(ROOT)}: {n}")
        if not check:
            path.write_text(new, encoding="utf-8")
    print(f"{total} call(s) {'to rewrite' if check else 'rewritten'}")
    return 1 if check and total else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
