#!/usr/bin/env python3
"""Guards in one style: a statement under if, else, for, foreach or while stands on its condition's line,
or, when that line would grow too long, in a braced block. Rewrites the C# files git tracks; --check only
lists the places and fails if there are any."""
import os
import re
import subprocess
import sys

LONGEST = 160
HEAD = re.compile(r'^(\s*)((?:else\s+)?if|for|foreach|while)\s*\((.*)\)\s*$|^(\s*)else\s*$')
CONTROL = re.compile(r'^\s*(if|else|for|foreach|while|do|switch|try|using|lock)\b')


def balanced(text):
    depth = 0
    for ch in text:
        if ch in '([{':
            depth += 1
        elif ch in ')]}':
            depth -= 1
            if depth < 0:
                return False
    return depth == 0


def embedded(lines, i):
    """The single-line statement under the head at line i, or None."""
    head = HEAD.match(lines[i])
    if not head or i + 1 >= len(lines):
        return None
    if head.group(3) is not None and not balanced(head.group(3)):
        return None
    indent = head.group(1) if head.group(1) is not None else head.group(4)
    body = lines[i + 1]
    stripped = body.strip()
    if not body.startswith(indent + ' ') or stripped.startswith(('{', '//')) or CONTROL.match(body):
        return None
    if not stripped.endswith(';') or not balanced(stripped):
        return None
    return indent, stripped


def restyle(lines):
    out = []
    places = []
    i = 0
    while i < len(lines):
        found = embedded(lines, i)
        if found is None:
            out.append(lines[i])
            i += 1
            continue
        indent, statement = found
        places.append(i + 1)
        joined = lines[i].rstrip() + ' ' + statement
        if len(joined) <= LONGEST:
            out.append(joined)
        else:
            out += [lines[i].rstrip(), indent + '{', indent + '    ' + statement, indent + '}']
        i += 2
    return out, places


def main():
    check = '--check' in sys.argv[1:]
    os.chdir(os.path.join(os.path.dirname(os.path.abspath(__file__)), '..'))
    files = subprocess.run(['git', 'ls-files', '*.cs'], capture_output=True, text=True, check=True).stdout.split()
    failed = 0
    for path in files:
        with open(path, encoding='utf-8') as f:
            text = f.read()
        lines = text.split('\n')
        restyled, places = restyle(lines)
        if not places:
            continue
        if check:
            for line in places:
                print(f'{path}:{line}: put the statement on its condition\'s line, or brace it')
            failed += len(places)
        else:
            with open(path, 'w', encoding='utf-8') as f:
                f.write('\n'.join(restyled))
    if check and failed:
        print(f'{failed} guards out of style; .ci/format puts them right')
        return 1
    return 0


if __name__ == '__main__':
    sys.exit(main())
