#!/usr/bin/env python3
"""Writes the third-party notices of a published .NET program.

Every package its deps.json names (runtime packs included) is listed with the version, licence, copyright and project
its package states; then come the licence files the packages carry (each distinct text once) and the texts of the
licences named by expression only. A package whose licence can be given no text stops the run: nothing ships without
its notice.

usage: notices.py DEPS_JSON NUGET_PACKAGES_DIR OUTPUT TITLE
"""
import hashlib
import json
import os
import re
import sys
import xml.etree.ElementTree as ET

HERE = os.path.dirname(os.path.abspath(__file__))
TEXTS = os.path.join(HERE, "licences")
LICENCE_FILE = re.compile(r"(?i)^(licen[cs]e|copying|notice|third-party-notices)(\.(txt|md))?$")


def read_unstated():
    """Packages that state no licence: the licence ids to print for them and a note why."""
    unstated = {}
    with open(os.path.join(TEXTS, "unstated.tsv"), encoding="utf-8") as table:
        for line in table:
            if line.startswith("#") or not line.strip():
                continue
            name, ids, note = line.rstrip("\n").split("\t")
            unstated[name.lower()] = (ids.split(), note)
    return unstated


def read_nuspec(folder, name):
    path = os.path.join(folder, name.lower() + ".nuspec")
    if not os.path.exists(path):
        raise SystemExit(f"notices: {path} is missing; restore the program before collecting its notices")
    metadata = ET.parse(path).getroot().find("{*}metadata")

    def text(tag):
        node = metadata.find("{*}" + tag)
        return node.text.strip() if node is not None and node.text else ""

    licence = metadata.find("{*}license")
    return {
        "licence_type": licence.get("type") if licence is not None else "",
        "licence": licence.text.strip() if licence is not None and licence.text else "",
        "copyright": text("copyright"),
        "authors": text("authors"),
        "project": text("projectUrl"),
    }


def expression_ids(expression):
    """The licence ids of an SPDX expression such as "(MIT OR Apache-2.0) AND Zlib"."""
    return [token for token in re.split(r"[\s()]+", expression) if token and token not in ("AND", "OR", "WITH")]


def main(deps_path, packages_dir, out_path, title):
    unstated = read_unstated()
    with open(deps_path, encoding="utf-8-sig") as deps:
        libraries = json.load(deps)["libraries"]

    listing, files, needed_texts = [], {}, []
    for key in sorted(libraries, key=str.lower):
        if libraries[key]["type"] not in ("package", "runtimepack"):
            continue
        name, version = key.split("/")
        name = name.removeprefix("runtimepack.")
        folder = os.path.join(packages_dir, name.lower(), version.lower())
        spec = read_nuspec(folder, name)
        carried = sorted(f for f in os.listdir(folder) if LICENCE_FILE.match(f))

        lines = [f"{name} {version}"]
        if spec["licence_type"] == "expression":
            ids = expression_ids(spec["licence"])
            lines.append(f"    Licence: {spec['licence']}")
        elif spec["licence_type"] == "file":
            ids = []
            lines.append(f"    Licence: in its file {spec['licence']} (below)")
        elif name.lower() in unstated:
            ids, note = unstated[name.lower()]
            lines.append(f"    Licence: {note}")
        else:
            raise SystemExit(f"notices: {name} {version} states no licence; describe it in {TEXTS}/unstated.tsv")
        for licence_id in ids:
            if not os.path.exists(os.path.join(TEXTS, licence_id + ".txt")):
                if not carried:
                    raise SystemExit(f"notices: no text for licence {licence_id} of {name}; add {TEXTS}/{licence_id}.txt")
                continue
            if licence_id not in needed_texts:
                needed_texts.append(licence_id)
        if spec["copyright"]:
            lines.append(f"    {spec['copyright']}")
        elif spec["authors"]:
            lines.append(f"    Authors: {spec['authors']}")
        if spec["project"]:
            lines.append(f"    {spec['project']}")
        listing.append("\n".join(lines))

        for file_name in carried:
            with open(os.path.join(folder, file_name), encoding="utf-8-sig", errors="replace") as carried_file:
                content = carried_file.read().strip()
            digest = hashlib.sha256(content.encode()).hexdigest()
            files.setdefault(digest, {"content": content, "holders": []})["holders"].append(f"{name} {version} ({file_name})")

    out = [title, "=" * len(title), "",
           "This program includes the packages below. Each is listed as its package describes itself; the licence",
           "files the packages carry and the texts of the licences they name follow the list.", "",
           "Packages", "--------", ""]
    out += [entry + "\n" for entry in listing]
    out += ["", "Licence files carried by the packages", "-------------------------------------", ""]
    for entry in files.values():
        out += ["--- " + "; ".join(entry["holders"]) + " ---", "", entry["content"], ""]
    out += ["", "Licence texts", "-------------", ""]
    for licence_id in needed_texts:
        with open(os.path.join(TEXTS, licence_id + ".txt"), encoding="utf-8") as text:
            out += [f"--- {licence_id} ---", "", text.read().strip(), ""]

    with open(out_path, "w", encoding="utf-8") as output:
        output.write("\n".join(out))


if __name__ == "__main__":
    if len(sys.argv) != 5:
        raise SystemExit(__doc__)
    main(*sys.argv[1:])
