#!/usr/bin/env python3
"""Prints a Stryker JSON report's score per folder: killed (with timeouts) over killed + survived +
not covered, and the same over the mutants some test reaches."""
import json
import os
import sys
from collections import defaultdict


def folder(path, project):
    rel = os.path.relpath(path, project) if os.path.isabs(path) else path
    parts = rel.replace("\\", "/").split("/")
    # The platform kits are folders one level down; everything else is scored by its top folder.
    if parts[0] == "platform" and len(parts) > 2:
        return "/".join(parts[:2])
    return parts[0] if len(parts) > 1 else "."


def main():
    report, project = sys.argv[1], os.path.abspath(sys.argv[2])
    data = json.load(open(report))
    counts = defaultdict(lambda: defaultdict(int))
    for path, f in data["files"].items():
        key = folder(os.path.abspath(os.path.join(project, path)) if not os.path.isabs(path) else path, project)
        for m in f["mutants"]:
            counts[key][m["status"]] += 1
    print(f"{'folder':28} {'score':>7} {'covered':>8} {'killed':>7} {'survived':>9} {'no test':>8} {'timeout':>8} {'compile':>8}")
    total = defaultdict(int)
    for key in sorted(counts):
        c = counts[key]
        if not any(c[k] for k in ("Killed", "Timeout", "Survived", "NoCoverage", "CompileError")):
            continue  # files with nothing mutated (outside the run's folders)
        for k, v in c.items():
            total[k] += v
        line(key, c)
    line("all", total)


def line(key, c):
    killed = c["Killed"] + c["Timeout"]
    survived, nocov = c["Survived"], c["NoCoverage"]
    valid = killed + survived + nocov
    covered = killed + survived
    score = f"{100 * killed / valid:.1f}" if valid else "-"
    cov = f"{100 * killed / covered:.1f}" if covered else "-"
    print(f"{key:28} {score:>7} {cov:>8} {c['Killed']:>7} {survived:>9} {nocov:>8} {c['Timeout']:>8} {c['CompileError']:>8}")


if __name__ == "__main__":
    main()
