#!/usr/bin/env bash
# A newcomer's first steps on a fresh copy of this checkout (every tracked file and every new one not ignored, so no
# bin/, obj/ or packed demo): the README's run command first (bounded to a few headless frames), then the commands of
# every how-to under docs/howto and those of docs/pictures.md (scripts/run-guide.sh). Packages restore from the local cache when it holds them.
# Usage: bash scripts/check-fresh-checkout.sh   (KEEP=1 keeps the copy and prints its folder)
set -euo pipefail
cd "$(dirname "$0")/.."

# One run at a time on a machine: the guides use fixed folders under /tmp and fixed ports (the lock run-guide.sh takes).
exec 9> "${TMPDIR:-/tmp}/gamehost-guides.lock"
flock 9
export GUIDE_LOCK_HELD=1

scratch=$(mktemp -d)
if [ "${KEEP:-}" = 1 ]; then trap 'echo "fresh checkout kept in $scratch"' EXIT; else trap 'rm -rf "$scratch"' EXIT; fi
copy=$scratch/repo
mkdir -p "$copy"
if git rev-parse --is-inside-work-tree >/dev/null 2>&1; then
  git ls-files -z --cached --others --exclude-standard \
    | while IFS= read -r -d '' f; do [ -e "$f" ] && printf '%s\0' "$f"; done \
    | tar --null -T - -cf - | tar -xf - -C "$copy"
else
  # A source tree without git (an unpacked archive): everything but the build output that .gitignore names.
  tar --exclude=./.git --exclude=bin --exclude=obj --exclude=BenchmarkDotNet.Artifacts --exclude=./TestResults \
      --exclude=./samples/demo/.build --exclude=./artifacts -cf - . | tar -xf - -C "$copy"
fi
# The player's data folder and the guides' default-placed files stay in the scratch folder.
export XDG_DATA_HOME=$scratch/data
cd "$copy"

[ ! -e src/Tools/Pack/obj ] || { echo "fresh checkout: src/Tools/Pack/obj exists in the copy" >&2; exit 1; }
run=$(grep -m 1 '^dotnet run --project src/Player' README.md) || { echo "fresh checkout: README.md has no 'dotnet run --project src/Player' line" >&2; exit 1; }
echo "== README: $run -- --headless --frames 5"
out=$scratch/first-run.out
status=0
timeout 600 $run -- --headless --frames 5 > "$out" 2>&1 < /dev/null || status=$?
if [ $status != 0 ] || ! grep -q '^demo main:' "$out"; then
  echo "fresh checkout: the README's run command failed (status $status):" >&2
  tail -n 40 "$out" >&2
  exit 1
fi
echo "the demo ran: $(grep -m 1 '^demo main:' "$out")"

# Every guide runs, so one report names every guide that fails.
failed=()
for guide in docs/howto/*.md docs/pictures.md; do
  bash scripts/run-guide.sh "$guide" || failed+=("$guide")
done
[ ${#failed[@]} = 0 ] || { echo "fresh checkout: these guides fail as written: ${failed[*]}" >&2; exit 1; }
