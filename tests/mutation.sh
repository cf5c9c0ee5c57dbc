#!/usr/bin/env bash
# Mutation score of one folder of the game: tests/mutation.sh FOLDER [CONCURRENCY [STRYKER OPTION...]]
# (FOLDER is one under src/Tapway.Game, such as play or menu; the committed tree is scored;
# any further options go to Stryker as they stand, such as -V debug.)
# Needs Stryker.NET: dotnet tool install -g dotnet-stryker.
#
# Stryker compiles every mutant of the whole project into the game's assembly; --mutate only
# picks which of them are tested. Left so, the song renderer and the importer run instrumented,
# sample by sample, in every test, and the coverage step takes most of an hour. So a scratch
# copy of the tree is scored, in which every file outside FOLDER opens with
# "// Stryker disable all": those mutants are left out of the build, and the step takes minutes.
# Stryker runs each session's tests one at a time (one core each), so CONCURRENCY sessions use
# about that many cores; the tests are built in Release, where they run about 1.5 times as fast.
# The machine may be shared, so it runs niced.
set -euo pipefail
folder=${1:?usage: tests/mutation.sh FOLDER [CONCURRENCY [STRYKER OPTION...]]}
concurrency=${2:-3}
shift $(($# < 2 ? $# : 2))
repo=$(cd "$(dirname "$0")/.." && pwd)
[[ -d $repo/src/Tapway.Game/$folder ]] || { echo "no folder src/Tapway.Game/$folder" >&2; exit 1; }

work=$(mktemp -d "${TMPDIR:-/tmp}/tapway-mutation-$folder.XXXXXX")
git -C "$repo" archive HEAD | tar -x -C "$work"
find "$work/src/Tapway.Game" -name '*.cs' -not -path "$work/src/Tapway.Game/$folder/*" \
    -exec sed -i '1i // Stryker disable all' {} +

cd "$work/tests/Tapway.Game.Tests"
nice -n 19 dotnet stryker --project Tapway.Game.csproj --mutate "**/$folder/*.cs" \
    --configuration Release --concurrency "$concurrency" --test-case-filter 'Category!=Soak' --output "$work/out" \
    --reporter json --reporter html --reporter cleartext --skip-version-check "$@"
echo "report: $work/out/reports/mutation-report.html"
